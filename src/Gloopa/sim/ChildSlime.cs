using System.Numerics;
using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// A decoration riding on the slime surface: a copy of the recipe's template pinned to a random point
/// of one grid triangle. It follows the triangle, tilts with it, turns with the local shear and can be
/// squashed and stretched with the material.
/// </summary>
public partial class ChildSlime
{
    public Node? go;
    /// <summary>Vertex index of the lower-left corner of its grid cell.</summary>
    public int v { get; private set; }
    /// <summary>Barycentric weights of its point in the triangle; they sum to 1.</summary>
    public float rPart1, rPart2, rPart3;
    /// <summary>Depth offset added to the surface depth (negative: towards the viewer).</summary>
    public float zdelta;
    /// <summary>Rest rotation about the view axis, degrees.</summary>
    public float baseZRotation;
    /// <summary>Smoothed squash factors.</summary>
    public float stretchX, stretchY;
    /// <summary>Smoothed rotation about the view axis, degrees.</summary>
    public float zRotation;
    /// <summary>1 or xmax: the second corner of its triangle is v plus this.</summary>
    public int p2IndexDelta;
    /// <summary>xmax + 1: the third corner.</summary>
    public int p3IndexDelta;
    public int pright;
    public int pbelow;
    public bool allow3dRotation, allowStretch;
    /// <summary>The copy's size after scaling; stretching works from it.</summary>
    public Vector3 defLocalScale;

    /// <summary>A decoration: random depth, rest turn and size.</summary>
    public ChildSlime(GameRandom random, Node go, int vertex, int xmax, float scale, float height, bool allow3dRotation, bool allowStretch) =>
        Place(random, go, vertex, xmax, scale, height, allow3dRotation, allowStretch);

    /// <summary>
    /// A decoration made ahead of its placing, so that sprinkling decorations in during a stir makes
    /// no new objects frame by frame: <see cref="Place"/> gives it its copy and its random point.
    /// </summary>
    internal ChildSlime() { }

    /// <summary>What the decoration constructor does, drawing the same random numbers in the same order.</summary>
    internal void Place(GameRandom random, Node go, int vertex, int xmax, float scale, float height, bool allow3dRotation, bool allowStretch)
    {
        this.go = go;
        zdelta = -random.Range(0f, 0.05f) - height;
        baseZRotation = allowStretch ? random.Range(-20f, 20f) : random.Range(0f, 360f);
        v = vertex;
        Initialize(random, xmax, scale, allow3dRotation, allowStretch, randomizeScale: true);
    }

    /// <summary>A part placed with a fixed depth and turn (the monster slime's features): no random size.</summary>
    public ChildSlime(GameRandom random, Node go, int vertex, int xmax, float scale, bool allow3dRotation, float zdelta, float zrotation)
    {
        this.go = go;
        this.zdelta = zdelta;
        baseZRotation = zrotation;
        v = vertex;
        Initialize(random, xmax, scale, allow3dRotation, allowStretch: false, randomizeScale: false);
    }

    private void Initialize(GameRandom random, int xmax, float scale, bool allow3dRotation, bool allowStretch, bool randomizeScale)
    {
        var node = go!;
        node.localScale *= scale;
        if (randomizeScale) node.localScale *= random.Range(0.8f, 1f);

        // √r1 spreads the points evenly over the triangle instead of bunching them at one corner.
        float r1 = random.Range(0f, 1f), r2 = random.Range(0f, 1f);
        float a = MathF.Sqrt(r1);
        rPart1 = 1f - a;
        rPart2 = (1f - r2) * a;
        rPart3 = r2 * a;

        p2IndexDelta = random.Range(0, 2) == 1 ? 1 : xmax;
        p3IndexDelta = xmax + 1;

        stretchX = stretchY = 1f;
        pright = v + 1;
        pbelow = v + xmax;
        this.allow3dRotation = allow3dRotation;
        this.allowStretch = allowStretch;
        defLocalScale = node.localScale;

        node.localRotation = Euler(0, 0, baseZRotation);
        zRotation = baseZRotation;
    }

    /// <summary>
    /// Pins the part to a given point of its cell instead of the random one: <paramref name="fx"/> and
    /// <paramref name="fy"/> (0..1) are how far across and up from the cell's lower-left corner. The
    /// monster's face is laid out in sheet units, and its features fall between the vertices.
    /// </summary>
    public void PinInCell(float fx, float fy, int xmax)
    {
        fx = Math.Clamp(fx, 0f, 1f);
        fy = Math.Clamp(fy, 0f, 1f);
        // The cell's two triangles share the diagonal: the lower-right one holds points right of it.
        if (fx >= fy) { p2IndexDelta = 1; rPart1 = 1f - fx; rPart2 = fx - fy; rPart3 = fy; }
        else { p2IndexDelta = xmax; rPart1 = 1f - fy; rPart2 = fy - fx; rPart3 = fx; }
    }

    /// <summary>
    /// Places the copy on the surface given by <paramref name="verts"/> (the live positions);
    /// <paramref name="restCell"/> is a grid cell's width and height at rest, which stretching compares with.
    /// </summary>
    public void Update(Vector3[] verts, Vector2 restCell)
    {
        var node = go;
        if (node == null) return;
        var p1 = verts[v];
        var p2 = verts[v + p2IndexDelta];
        var p3 = verts[v + p3IndexDelta];

        var p = p1 * rPart1 + p2 * rPart2 + p3 * rPart3;
        p.Z += zdelta - 0.2f;
        node.localPosition = p;

        float rx = 0, ry = 0;
        if (allow3dRotation)
        {
            rx = Math.Clamp((p2.Z - p1.Z) * 200f, -20f, 20f);
            ry = Math.Clamp((p3.Z - p1.Z) * 200f, -20f, 20f);
        }

        var right = verts[pright];
        // A cell sheared so far that its right corner sits straight above its own gives no slope: keep the turn.
        if (right.X != p1.X)
        {
            float s = Math.Clamp((right.Y - p1.Y) / (right.X - p1.X) * 20f, -20f, 20f);
            zRotation = 0.9f * zRotation + 0.1f * (baseZRotation + s);
        }
        node.localRotation = Euler(rx, ry, zRotation);

        if (allowStretch)
        {
            float sx = Math.Clamp((right.X - p1.X) / restCell.X, 0.7f, 1.3f);
            float sy = Math.Clamp((verts[pbelow].Y - p1.Y) / restCell.Y, 0.7f, 1.3f);
            // The 0.4 terms keep some volume: a child stretched one way thins less the other way.
            stretchX = 0.95f * stretchX + 0.05f * sx * (1f + 0.4f * (1f - sy));
            stretchY = 0.95f * stretchY + 0.05f * sy * (1f + 0.4f * (1f - sx));
            node.localScale = new Vector3(stretchX * defLocalScale.X, stretchY * defLocalScale.Y, defLocalScale.Z);
        }
    }

    /// <summary>Destroys the copy and forgets it.</summary>
    public void Destroy()
    {
        go?.Destroy();
        go = null;
    }

    private const float Deg = MathF.PI / 180f;

    /// <summary>Rotation by Euler angles in degrees, applied about z first, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg, x * Deg, z * Deg);

    /// <summary>
    /// A copy of a template node and its subtree, named as engines name copies ("Bead(Clone)"). Mesh
    /// renderers keep their mesh and material references; the caller gives copies their own material.
    /// </summary>
    public static Node CopyTemplate(Node template, Node? parent)
    {
        var copy = CopyNode(template, parent);
        copy.name = template.name + "(Clone)";
        return copy;

        static Node CopyNode(Node src, Node? parent)
        {
            var n = new Node(src.name, parent)
            {
                localPosition = src.localPosition,
                localRotation = src.localRotation,
                localScale = src.localScale,
                layer = src.layer,
            };
            n.SetActive(src.activeSelf);
            foreach (var c in src.components)
                if (c is MeshRenderer mr)
                    n.AddComponent(new MeshRenderer { mesh = mr.mesh, material = mr.material, enabled = mr.enabled });
            foreach (var ch in src.children) CopyNode(ch, n);
            return n;
        }
    }
}
