using System.Numerics;
using Gloopa.Engine;

namespace Gloopa;

public partial class Slimer
{
    // The eight neighbours of a bubble centre, edges first, then diagonals; the order the ring is kept in.
    private static readonly int[] BubbleRingDx = { 1, -1, 0, 0, 1, -1, 1, -1 };
    private static readonly int[] BubbleRingDy = { 0, 0, 1, -1, 1, 1, -1, -1 };

    /// <summary>
    /// One bubble attempt in this many frames, on average; 0 or 1 means every frame. A small
    /// tolerance keeps a recipe's 0.6 at 100 although 1 − 0.6f lands a hair under 0.4 in floats.
    /// </summary>
    public int BubbleChanceDivisor() => (int)((1.0 - bubbleFrequency) * 250.0 + 1e-4);

    /// <summary>
    /// May raise one bubble: lifts a vertex towards the viewer and pushes its ring down. On sticky
    /// slimes the nine vertices stay held until a finger reaches the centre.
    /// </summary>
    public void CreateBubbleEffect()
    {
        if (bubbleFrequency <= 0) return;
        if (random.Range(0, BubbleChanceDivisor()) != 0) return;

        int cx = random.Range(3, xmax - 3);
        int cy = random.Range(3, ymax - 3);
        int c = vi(cx, cy);

        bool allowed = true;
        for (int y = cy - 3; y <= cy + 3 && allowed; y++)
            for (int x = cx - 3; x <= cx + 3; x++)
                if (vecData[vi(x, y)].isBubble) { allowed = false; break; }

        var world = slimeNode.TransformPoint(newPos[c]);
        if (!GameUtils.IsWorldVectorInScreen(ctx, world) || GameUtils.IsWorldVectorOverGUI(ctx, world)) allowed = false;
        if (!allowed || vecData[c].isCurrentlyFixed) return;

        var centre = newPos[c];
        newPos[c].Z = isStickyBubble ? -3f : -2.5f;

        int[]? ring = null;
        if (isStickyBubble)
        {
            ring = new int[8];
            for (int k = 0; k < 8; k++) ring[k] = vi(cx + BubbleRingDx[k], cy + BubbleRingDy[k]);
            ref var cd = ref vecData[c];
            cd.isBubble = true;
            cd.isCurrentlyFixed = true;
            cd.childBubbles = ring;
        }

        for (int k = 0; k < 8; k++)
        {
            int dx = BubbleRingDx[k], dy = BubbleRingDy[k];
            int n = vi(cx + dx, cy + dy);
            ref var nd = ref vecData[n];
            if (nd.isBubble || nd.isCurrentlyFixed) continue;
            ref var p = ref newPos[n];
            if (dx != 0 && dy != 0)
                p = new Vector3(MathUtil.Lerp(p.X, centre.X, 0.12f), MathUtil.Lerp(p.Y, centre.Y, 0.12f), 0.3f);
            else
                p.Z = 0.5f;
            if (isStickyBubble)
            {
                nd.isBubble = true;
                nd.isCurrentlyFixed = true;
            }
        }

        if (audioBubble != null && !audioBubble.isPlaying)
        {
            audioBubble.pitch = random.Range(0.5f, 0.7f);
            audioBubble.Play();
        }
    }
}
