using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Gloopa.Engine;

namespace Gloopa;

public partial class Slimer
{
    /// <summary>How many decorations this slime gets: a third as many at low render quality.</summary>
    /// <summary>
    /// Most decorations one slime may carry. A gift link can say anything: without a cap a stated
    /// count of two billion would exhaust memory, and a negative one would throw.
    /// </summary>
    public const int MAX_CHILD_COUNT = 5000;

    public int ChildObjectCount => Math.Clamp(renderQuality == RenderQuality.High ? childCount : childCount / 3, 0, MAX_CHILD_COUNT);

    /// <summary>Rides every decoration on the live surface.</summary>
    public void UpdateChildSlimes()
    {
        var list = children;
        var verts = newPos;
        for (int k = 0; k < list.Count; k++) list[k].Update(verts, restCell);
    }

    /// <summary>Recreates every decoration at once (after a recipe was applied).</summary>
    public void CreateAllChildObjects()
    {
        // With no frame budget the task never waits, so running it dry finishes the job here and now.
        var run = CreateChildObjects(0);
        try { while (run.MoveNext()) { } }
        finally { (run as IDisposable)?.Dispose(); }
    }

    /// <summary>
    /// Frame task that (re)creates the decorations: all at once when <paramref name="frameCount"/> is 0,
    /// otherwise spread over about that many frames, so a stir step sprinkles them in. A slime switch
    /// (a new <see cref="instanceGuid"/>) stops a spread run after the child being made.
    /// </summary>
    public IEnumerator CreateChildObjects(int frameCount)
    {
        var guid = instanceGuid;
        if (isChildCreationRunning)
        {
            Log.Warning("Can't run multiple child creations");
            yield break;
        }
        isChildCreationRunning = true;
        (Node copy, ChildSlime child, bool shown)[]? ahead = null;
        try
        {
            DestroyChildren();

            if (childObject == null) yield break;
            var mats = childMaterials;
            if (mats == null || mats.Count == 0)
            {
                Log.Warning("Missing child material");
                yield break;
            }
            for (int i = 0; i < mats.Count; i++)
            {
                var m = mats[i];
                if (m == null)
                {
                    Log.Warning("null material is not allowed in child object");
                    yield break;
                }
                // Later materials draw a little earlier, so overlapping decorations of different kinds
                // layer the same way every time.
                mats[i] = new Material(m) { name = GameUtils.CleanObjName(m.name), renderQueue = m.renderQueue - i };
            }

            int count = ChildObjectCount;
            // Made at the view's size: the ones of the old slime, resized or not, are gone.
            childViewScale = WantedChildViewScale();
            float perFrame = frameCount > 0 ? MathF.Max(0.01f, count / (float)frameCount) : count;
            float next = perFrame;
            children = new List<ChildSlime>(count);

            var (x0, x1, y0, y1) = VisibleChildWindow();
            var vertices = new int[count];
            ChildGridVertices(x0, x1, y0, y1, xmax, vertices, random);
            GameUtils.Shuffle(vertices, random);

            var parent = SlimeChildren ?? slimeNode;
            Mesh? sharedMesh = null;
            if (frameCount <= 0)
            {
                MakeChildren(vertices, parent, mats);
                yield break;
            }
            // Spread over frames, every copy is made (hidden) here at the start: placing one a frame
            // then makes nothing new, so the frames of a stir stay free of garbage collections.
            // Making a copy draws no random numbers, so the decorations are the same either way.
            ahead = new (Node, ChildSlime, bool)[count];
            for (int i = 0; i < count; i++)
            {
                var made = ChildSlime.CopyTemplate(childObject, parent);
                ahead[i] = (made, new ChildSlime(), made.activeSelf);
                made.SetActive(false);
            }
            for (int i = 0; i < count; i++)
            {
                var (copy, child, shown) = ahead[i];
                ahead[i] = default;
                copy.SetActive(shown);
                MakeChild(copy, child, vertices[i], mats, ref sharedMesh);

                while (next <= i)
                {
                    yield return null;
                    next += perFrame;
                }
                if (instanceGuid != guid) yield break;
            }
        }
        finally
        {
            isChildCreationRunning = false;
            // Stopped early (a switch): the copies made ahead and never placed go too.
            if (ahead != null)
                foreach (var (copy, _, _) in ahead)
                    copy?.Destroy();
        }
    }

    // A switch makes and unmakes hundreds of decorations once; these loops run outside the frame
    // task's iterator and are compiled optimised from their first call. In first-tier code the
    // runtime now and then stopped them to compile an optimised copy, 10–18 ms inside a switch frame
    // (mermaid-holo's and galaxy's, every run).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DestroyChildren()
    {
        var list = children;
        for (int k = 0; k < list.Count; k++) list[k].Destroy();
        list.Clear();
    }

    /// <summary>Makes every decoration at once, in the order and with the random draws of the spread run.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MakeChildren(int[] vertices, Node parent, List<Material> mats)
    {
        Mesh? sharedMesh = null;
        for (int i = 0; i < vertices.Length; i++)
            MakeChild(ChildSlime.CopyTemplate(childObject!, parent), new ChildSlime(), vertices[i], mats, ref sharedMesh);
    }

    /// <summary>Dresses a copy of the decoration model (one material of the recipe's, the mesh all copies share) and puts it on the sheet.</summary>
    private void MakeChild(Node copy, ChildSlime child, int vertex, List<Material> mats, ref Mesh? sharedMesh)
    {
        var renderer = copy.GetComponentInChildren<MeshRenderer>();
        if (renderer != null)
        {
            sharedMesh ??= renderer.mesh;
            renderer.mesh = sharedMesh;
            renderer.material = mats[random.Range(0, mats.Count)];
        }
        child.Place(random, copy, vertex, xmax, childScale * childViewScale, childHeight, allowChild3dRotation, allowChildStretch);
        child.Update(newPos, restCell);
        children.Add(child);
    }

    /// <summary>
    /// The grid columns and rows the camera shows, widened by two columns and one row on each side
    /// and kept off the border: (x0, x1, y0, y1), vertex coordinates.
    /// </summary>
    public (int x0, int x1, int y0, int y1) VisibleChildWindow()
    {
        var cam = sceneCamera;
        if (cam == null || origPos.Length == 0) return (1, xmax - 2, 1, ymax - 2);
        var a = cam.WorldToViewportPoint(slimeNode.TransformPoint(origPos[0]));
        var b = cam.WorldToViewportPoint(slimeNode.TransformPoint(origPos[^1]));
        int Near(float q) => (int)MathF.Round(q, MidpointRounding.ToEven);
        int x0 = Math.Clamp(Near((0 - a.X) * (xmax - 1) / (b.X - a.X) - 2), 1, xmax - 2);
        int x1 = Math.Clamp(Near((1 - a.X) * (xmax - 1) / (b.X - a.X) + 2), 1, xmax - 2);
        int y0 = Math.Clamp(Near((0 - a.Y) * (ymax - 1) / (b.Y - a.Y) - 1), 1, ymax - 2);
        int y1 = Math.Clamp(Near((1 - a.Y) * (ymax - 1) / (b.Y - a.Y) + 1), 1, ymax - 2);
        return (x0, x1, y0, y1);
    }

    /// <summary>
    /// A jittered grid over the window: about one point per o × o cells, each nudged by up to o − 1
    /// cells, so the decorations fill the window evenly without lining up.
    /// </summary>
    public static void ChildGridVertices(int x0, int x1, int y0, int y1, int xmax, int[] into, GameRandom random)
    {
        int count = into.Length;
        if (count == 0) return;
        float o = MathF.Sqrt((y1 - y0) * (x1 - x0) / (float)count);
        float u = x0, t = y0;
        for (int i = 0; i < count; i++)
        {
            float jx = o > 1 ? random.Range(0f, o - 1f) : 0f;
            int x = Math.Clamp((int)MathF.Round(u + jx, MidpointRounding.ToEven), x0, x1);
            float jy = o > 1 ? random.Range(0f, o - 1f) : 0f;
            int y = Math.Clamp((int)MathF.Round(t + jy, MidpointRounding.ToEven), y0, y1);
            into[i] = x + y * xmax;
            if (u + o > x1 - o) { t += o; u = x0; }
            else u += o;
        }
    }
}
