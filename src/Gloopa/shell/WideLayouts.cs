using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Place = Gloopa.Engine.UI.Arrangement.Place;

namespace Gloopa;

/// <summary>
/// Where the screens put things in a window wider than tall. The screens themselves are drawn for a
/// tall window; a wide one is laid out on a 1920 × 1080 reference, where a column of title, picture
/// and buttons no longer fits: here the picture goes to one side and the words and buttons to the
/// other, trays move beside the bowl, and the list grows more columns. Each entry names a control and
/// its wide placement; the interface switches between the two forms whenever the window changes shape.
/// A new screen adds its own entries here.
/// </summary>
public static class WideLayouts
{
    private static Vector2 V(float x, float y) => new(x, y);
    private static readonly Vector2 Centre = V(0.5f, 0.5f);

    /// <summary>A control placed at a point of the window (anchor), by its pivot, at an offset, with a size.</summary>
    private static Place At(float ax, float ay, float x, float y, float w, float h, float px = 0.5f, float py = 0.5f, float scale = 1) =>
        Place.Fixed(V(ax, ay), V(px, py), V(x, y), V(w, h), scale);

    public static readonly (string name, Place place)[] Places =
    {
        // The loading screen: the slime's picture on the left, title, progress and start on the right.
        ("LoadingImageFrame", At(0.3f, 0.5f, 0, 0, 700, 700)),
        ("LoadingTitle", At(0.7f, 0.5f, 0, -300, 900, 200)),
        ("LoadingTagline", At(0.7f, 0.5f, 0, -170, 900, 90)),
        ("LoadingProgress", At(0.7f, 0.5f, 0, 120, 760, 56)),
        ("LoadingText", At(0.7f, 0.5f, 0, 210, 760, 80)),
        ("LoadingStartButton", At(0.7f, 0.5f, 0, 160, 700, 170)),

        // The workshop: the bowl takes the left part (its camera moves, see the workshop), the trays,
        // the stir title and the done panel the right part.
        ("CreateProtoPanel", At(0.79f, 0.5f, 0, 0, 1024, 470, scale: 0.74f)),
        ("CreateColorPanel", At(0.79f, 0.5f, 0, 0, 1024, 400, scale: 0.74f)),
        ("CreateChildrenPanel", At(0.79f, 0.5f, 0, 0, 1024, 470, scale: 0.74f)),
        ("CreateDonePanel", At(0.79f, 0.5f, 0, 0, 1024, 560, scale: 0.74f)),
        ("PickImagePanel", At(0.79f, 0.5f, 0, 0, 1024, 430, scale: 0.74f)),
        ("StirTop", At(0.79f, 0.5f, 0, -60, 860, 250, scale: 0.86f)),
        ("StirHintPill", At(0.79f, 0.5f, 0, 170, 800, 104, scale: 0.86f)),
        // The finger that shows how to stir circles over the bowl, which sits at about 0.29 of the width.
        ("StirHintFinger", At(0.29f, 0.5f, 0, 0, 120, 120)),

        // The first start's hand swipes above its hint: a short window brings the hint, which sits on
        // the row of round buttons, up to the middle where the tall window's swipe runs.
        ("DemoFinger", At(0.5f, 0.5f, 0, -80, 130, 130)),

        // The label card stands above the middle in a tall window, where a touch keyboard would come
        // up; a desktop's keyboard takes no room, so in a wide window it is a centred dialog.
        ("CreateLabelCard", At(0.5f, 0.5f, 0, 0, 920, 560)),

        // Cards drawn taller than a wide window: the same card, smaller, so it fits with a margin.
        // Their words keep the interface's smallest readable size.
        ("SlimeLockedCard", Place.Scaled(FitHeight(1250))),
        // The recording's share card hangs from near the top in a tall window; in a wide one it is
        // centred and smaller, or its save, view and copy buttons fall below the window's edge.
        ("ShareCard", At(0.5f, 0.5f, 0, 0, 980, 1290, scale: FitHeight(1290))),
        ("MagicSlimeCard", Place.Scaled(FitHeight(1140))),
        ("SlimeAvailableCard", Place.Scaled(FitHeight(1080))),
        ("SlimeAwardedCard", Place.Scaled(FitHeight(1000))),
        ("CoinSpeedCard", Place.Scaled(FitHeight(1040))),
        ("ColorizeRewardCard", Place.Scaled(FitHeight(1420))),
        ("FunCard", Place.Scaled(FitHeight(1480))),
        ("GiftCreateCard", Place.Scaled(FitHeight(1640))),
        ("GiftRecieveCard", Place.Scaled(FitHeight(1640))),
        ("GreenScreenCard", Place.Scaled(FitHeight(1080))),
        ("CreateShareCard", Place.Scaled(FitHeight(1000))),
        ("GuessUnavailableCard", Place.Scaled(FitHeight(840))),
        // The settings card grows with its rows; a little smaller, and centred rather than raised
        // as in a tall window, it keeps a margin above and below in a short window.
        ("SettingCard", At(0.5f, 0.5f, 0, 0, 900, 100, scale: 0.8f)),
        // A toast stands above the row of round buttons, which a short window brings close to its words.
        ("Toast", At(0.5f, 1f, 0, -290, 920, 112, py: 1)),
    };

    /// <summary>The scale that fits a card of this height into the wide reference's height with a margin.</summary>
    private static float FitHeight(float height) => MathF.Min(1f, 980f / height);

    /// <summary>What else changes with the shape, by control: a list's columns, a tray's direction.</summary>
    public static readonly (string name, Action<Node, bool> onShape)[] Hooks =
    {
        // The slime list: rows of two cards, three rows a line and smaller, so a wide window shows a
        // grid six cards across instead of two cards and empty space.
        ("SlimeGrid", (grid, wide) =>
        {
            if (grid.GetComponent<LinearLayoutGroup>() is not { } g) return;
            g.lineChildWidth = wide ? 980 : 0;
            g.childScale = wide ? 0.6f : 1;
        }),
        // A category heading keeps a line of its own in that grid.
        ("SelectionHeader", (header, _) =>
        {
            var le = header.GetComponent<LayoutElement>() ?? header.AddComponent(new LayoutElement());
            le.fullLine = true;
        }),
    };

    /// <summary>Gives every listed control under the root its wide placement.</summary>
    public static void Apply(Node root)
    {
        var byName = Places.ToLookup(p => p.name, p => p.place);
        var hooks = Hooks.ToLookup(h => h.name, h => h.onShape);
        Walk(root);
        UiSystem.Of(root)?.Rearrange();

        void Walk(Node n)
        {
            foreach (var place in byName[n.name])
            {
                var a = n.GetComponent<Arrangement>() ?? n.AddComponent(new Arrangement());
                a.wide = place;
            }
            foreach (var hook in hooks[n.name])
            {
                var a = n.GetComponent<Arrangement>();
                if (a == null)
                {
                    // Only the hook changes with the shape: the placement stays the screen's own.
                    a = n.AddComponent(new Arrangement());
                    a.wide = Place.Scaled(1);
                }
                var node = n;
                a.onShape += wide => hook(node, wide);
                hook(n, false);
            }
            foreach (var c in n.children) Walk(c);
        }
    }
}
