using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

// In a tall window the workshop camera shows 20 world units across, the bowl's square, and the trays
// sit under it. A wide window is short: showing the same width would make the bowl taller than the
// window. There the camera shows the bowl's square as tall as the window (less when the window is
// nearly square, so the trays keep room), moved so the bowl sits in the left part, and the trays
// take the right part (their wide places are in WideLayouts). The mask around the bowl follows.
// The guessing game shows the slime in the same bowl, so it is fitted the same way, its cards at the right.
public partial class Slimer
{
    /// <summary>The share of a wide window's width the bowl's square may take; the trays get the rest.</summary>
    public const float WIDE_BOWL_SHARE = 0.58f;

    private float _bowlShift;
    private bool _bowlWide;
    private BowlMask? _bowlMask;
    private Node? _bowlMaskFrom;
    private BowlMask? _guessMask;

    /// <summary>
    /// The mask around the workshop's bowl, looked up once per set of bowl blockers rather than every
    /// frame; looked for again while there is none yet (the workshop's wiring adds it).
    /// </summary>
    private BowlMask? WorkshopBowlMask()
    {
        if (_bowlMask == null || !ReferenceEquals(_bowlMaskFrom, BowlBlockers))
        {
            _bowlMaskFrom = BowlBlockers;
            _bowlMask = BowlBlockers == null ? null : GameUtils.FindDeepChild(BowlBlockers, "BowlHole")?.GetComponent<BowlMask>();
        }
        return _bowlMask;
    }

    /// <summary>The guessing game's mask around its bowl, looked up once it exists.</summary>
    private BowlMask? GuessBowlMask() =>
        _guessMask ??= GameUtils.FindDeepChild(guessingGame.MainPanel, "GuessBowlHole")?.GetComponent<BowlMask>();

    /// <summary>Where the main camera looks at the slime: its position without the wide workshop's sideways move.</summary>
    public Vector3 ViewCentre(Camera main) => main.node.localPosition - new Vector3(_bowlShift, 0, 0);

    /// <summary>
    /// A wide window's bowl: the share of the window's height its square takes (as tall as the window,
    /// or as wide as its share of the width) and where its middle stands, as a share of the width.
    /// </summary>
    private static (float heightShare, float centre) WideBowlPlace(float aspect)
    {
        float heightShare = MathF.Min(1f, WIDE_BOWL_SHARE * aspect);
        return (heightShare, heightShare / aspect / 2 + 0.01f);
    }

    /// <summary>
    /// The bowl's square on the screen, in pixels: its middle and its side. A tall window shows it
    /// across the window's width about the middle; a wide one at the left (as fitted by FitBowlView).
    /// </summary>
    public (Vector2 centre, float side) BowlOnScreen()
    {
        float w = ctx.screenWidth, h = ctx.screenHeight;
        if (!_bowlWide) return (new Vector2(w / 2, h / 2), w);
        var (heightShare, centre) = WideBowlPlace(w / h);
        return (new Vector2(centre * w, h / 2), heightShare * h);
    }

    /// <summary>Fits the workshop's camera and bowl mask to the window's shape; once a frame while the bowl shows.</summary>
    private void FitBowlView()
    {
        var cam = MainCamera;
        if (cam == null) return;
        bool inWorkshop = CreatePanel?.activeInHierarchy ?? false;
        bool inGuess = !inWorkshop && guessingGame.isGuessActive;
        bool inBowl = (inWorkshop || inGuess) && (Bowl?.activeInHierarchy ?? false);
        bool wide = inBowl && ctx.screenWidth > ctx.screenHeight;
        // A tall window that was never fitted wide has nothing to put back: no search of the canvas for the mask.
        if (!wide && !_bowlWide) return;
        float shift = 0;
        if (wide)
        {
            // The workshop moves its mask with the blockers around it; the guessing game's mask stands alone.
            var mask = inGuess ? GuessBowlMask() : WorkshopBowlMask();
            var rt = inGuess ? mask?.node.GetComponent<RectTransform>() : BowlBlockers?.GetComponent<RectTransform>();
            float aspect = ctx.screenWidth / (float)ctx.screenHeight;
            var (heightShare, centre) = WideBowlPlace(aspect);
            cam.orthographicSize = xSize / heightShare;
            shift = (0.5f - centre) * 2 * cam.orthographicSize * aspect;
            var ui = ctx.ui;
            if (rt != null && ui != null)
            {
                rt.anchorMin = rt.anchorMax = new Vector2(centre, 0.5f);
                rt.anchoredPosition = Vector2.Zero;
                if (mask != null) mask.side = heightShare * ui.canvasSize.Y;
            }
            _bowlWide = true;
        }
        else if (_bowlWide)
        {
            // Back to a tall window (or out of the bowl): the tall view and the centred masks.
            _bowlWide = false;
            if (inBowl) cam.orthographicSize = 2 * PlayCameraSize();
            foreach (var m in new[] { WorkshopBowlMask(), GuessBowlMask() })
            {
                if (m == null) continue;
                var mrt = ReferenceEquals(m, _bowlMask) ? BowlBlockers?.GetComponent<RectTransform>() : m.node.GetComponent<RectTransform>();
                if (mrt != null)
                {
                    mrt.anchorMin = mrt.anchorMax = new Vector2(0.5f, 0.5f);
                    mrt.anchoredPosition = Vector2.Zero;
                }
                m.side = 0;
            }
        }
        if (shift != _bowlShift)
        {
            var p = cam.node.localPosition;
            cam.node.localPosition = new Vector3(p.X + shift - _bowlShift, p.Y, p.Z);
            _bowlShift = shift;
        }
    }
}
