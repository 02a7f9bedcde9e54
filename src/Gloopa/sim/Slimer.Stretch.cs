using System.Numerics;
using System.Runtime.InteropServices;
using Gloopa.Engine;

namespace Gloopa;

public partial class Slimer
{
    /// <summary>
    /// Relaxes the springs owned by vertex i, in place. Each correction goes into the velocity as
    /// well as the position, which is what makes the slime overshoot and wobble.
    /// </summary>
    public void ApplyMaterialStretch(int i)
    {
        var vd = vecData;
        ref var a = ref vd[i];
        var springs = CollectionsMarshal.AsSpan(a.constraints);
        if (springs.Length == 0) return;
        var pos = newPos;
        float restScale = 2f - tightnessFactor;
        float common = physicsStrength * stretchFactor;
        bool aFree = !a.isCurrentlyFixed, aBubble = a.isBubble;
        // Vertex i's position and velocity stay in registers across its springs (no spring of i
        // ends at i). Every correction still sees the ones before it: the pass is one long chain of
        // dependent square roots and divisions, and that chain is what the frame step costs.
        var pi = pos[i];
        var va = a.velocity;
        for (int k = 0; k < springs.Length; k++)
        {
            ref readonly var c = ref springs[k];
            if (!c.isActive) continue;
            int j = c.i;
            ref var pj = ref pos[j];
            var d = pj - pi;
            float m = d.Length();
            if (m > 0) d *= c.strength * common * (1f - c.restDistance * restScale / m);
            else d = Vector3.Zero;

            if (aFree) { va += d; pi += d; }
            else if (aBubble) { pi.X += d.X; pi.Y += d.Y; }

            ref var b = ref vd[j];
            if (!b.isCurrentlyFixed) { b.velocity -= d; pj -= d; }
            else if (b.isBubble) { pj.X -= d.X; pj.Y -= d.Y; }
        }
        pos[i] = pi;
        a.velocity = va;
    }

    /// <summary>
    /// Stops a vertex moving from a1 to a2 at 90% of the way to the line through b1 and b2 when the
    /// move would cross it; otherwise returns a2.
    /// </summary>
    public static Vector3 HandleTriangleFlip(Vector3 a1, Vector3 a2, Vector3 b1, Vector3 b2)
    {
        float den = (a1.X - a2.X) * (b1.Y - b2.Y) - (a1.Y - a2.Y) * (b1.X - b2.X);
        if (den == 0) return a2;
        float A = a1.X * a2.Y - a1.Y * a2.X;
        float B = b1.X * b2.Y - b1.Y * b2.X;
        float ix = (A * (b1.X - b2.X) - (a1.X - a2.X) * B) / den;
        float iy = (A * (b1.Y - b2.Y) - (a1.Y - a2.Y) * B) / den;

        bool crosses;
        if (a1.X < a2.X) crosses = a1.X <= ix && ix < a2.X;
        else if (a1.X > a2.X) crosses = a2.X < ix && ix <= a1.X;
        else if (a1.Y < a2.Y) crosses = a1.Y <= iy && iy < a2.Y;
        else if (a1.Y > a2.Y) crosses = a2.Y < iy && iy <= a1.Y;
        else crosses = false;

        if (!crosses) return a2;
        return new Vector3(MathUtil.Lerp(a1.X, ix, 0.9f), MathUtil.Lerp(a1.Y, iy, 0.9f), a2.Z);
    }

    /// <summary>True when the corners run anticlockwise, i.e. the triangle has folded over.</summary>
    public static bool IsFlip(Vector3 first, Vector3 second) => first.X * second.Y - first.Y * second.X > 0;

    /// <summary>
    /// Shows newPos, recomputes normals so that every one faces the viewer, refreshes refraction.
    /// Where a fast swirl has folded the sheet over itself, the picture shows it smoothed out (see
    /// <see cref="SmoothFolds"/>); the simulation keeps its own positions.
    /// </summary>
    public void RecalcNormals()
    {
        if (mesh == null) return;
        var shown = SmoothFolds();
        mesh.vertices = shown;
        mesh.RecalculateNormals();
        var normals = mesh.normals;
        for (int k = 0; k < normals.Length; k++)
        {
            if (normals[k].Z > 0)
                normals[k] = Vector3.Normalize(new Vector3(normals[k].X, normals[k].Y, -normals[k].Z));
        }
        mesh.MarkNormalsChanged();
        mesh.RecalculateBounds();
        CalculateRefractions();
    }

    /// <summary>The positions the mesh shows: newPos, with folds smoothed out.</summary>
    public Vector3[] shownPos = Array.Empty<Vector3>();
    // Per vertex: how strongly the fold smoothing pulls it (0 = not at all), and scratch for the rings.
    private float[] _foldWeight = Array.Empty<float>();
    private float[] _restTriangleSign = Array.Empty<float>(), _sliverArea = Array.Empty<float>();
    /// <summary>Triangles found folded over in the last shown frame, before smoothing.</summary>
    public int lastFoldedTriangles { get; private set; }

    /// <summary>Rounds of find-and-smooth per frame, and relaxation sweeps per round.</summary>
    private const int FOLD_ROUNDS = 6, FOLD_SWEEPS = 6;

    /// <summary>
    /// A triangle whose corners run the other way round than at rest has folded over: the sheet lies
    /// on itself there, and drawn as it is it shows hard-edged shards where the layers cross and
    /// facets whose normals point every way. For the picture only, every vertex of a folded triangle
    /// and two rings around it are relaxed towards their neighbours (fully at the fold, less in the
    /// rings, so the smoothing blends into the untouched surface) until no triangle is folded or the
    /// rounds run out. The simulation's positions are not changed, so the feel and the motion are the
    /// same; away from folds the shown positions are exactly newPos.
    /// </summary>
    private Vector3[] SmoothFolds()
    {
        int n = newPos.Length;
        if (shownPos.Length != n) shownPos = new Vector3[n];
        if (_foldWeight.Length != n) _foldWeight = new float[n];
        Array.Copy(newPos, shownPos, n);
        if (tris.Length == 0 || origPos.Length != n) { lastFoldedTriangles = 0; return shownPos; }
        int triCount = tris.Length / 3;
        if (_restTriangleSign.Length != triCount)
        {
            _restTriangleSign = new float[triCount];
            _sliverArea = new float[triCount];
            for (int t = 0; t < triCount; t++)
            {
                float rest = SignedArea(origPos, t);
                _restTriangleSign[t] = MathF.Sign(rest);
                // Nearly flat counts too: a sliver about to turn over already shades as a crease.
                _sliverArea[t] = MathF.Abs(rest) * 0.05f;
            }
        }
        var p = shownPos;
        for (int round = 0; round < FOLD_ROUNDS; round++)
        {
            int folded = 0;
            for (int t = 0; t < triCount; t++)
            {
                if (SignedArea(p, t) * _restTriangleSign[t] > _sliverArea[t]) continue;
                if (folded++ == 0) Array.Clear(_foldWeight);
                _foldWeight[tris[t * 3]] = _foldWeight[tris[t * 3 + 1]] = _foldWeight[tris[t * 3 + 2]] = 1f;
            }
            if (round == 0) lastFoldedTriangles = folded;
            if (folded == 0) break;
            SpreadFoldWeight(0.6f);
            SpreadFoldWeight(0.3f);
            for (int sweep = 0; sweep < FOLD_SWEEPS; sweep++)
            {
                for (int y = 1; y < ymax - 1; y++)
                {
                    for (int x = 1; x < xmax - 1; x++)
                    {
                        int i = vi(x, y);
                        float w = _foldWeight[i];
                        if (w == 0) continue;
                        // The eight around it, edge neighbours counted twice: a smooth, even sheet.
                        var edge = p[i - 1] + p[i + 1] + p[i - xmax] + p[i + xmax];
                        var corner = p[i - xmax - 1] + p[i - xmax + 1] + p[i + xmax - 1] + p[i + xmax + 1];
                        var avg = (edge * 2f + corner) / 12f;
                        p[i] = Vector3.Lerp(p[i], avg, w);
                    }
                }
            }
        }
        return p;
    }

    /// <summary>Gives every unmarked neighbour of a marked vertex the weight w (one more ring).</summary>
    private void SpreadFoldWeight(float w)
    {
        var fw = _foldWeight;
        for (int y = 1; y < ymax - 1; y++)
        {
            for (int x = 1; x < xmax - 1; x++)
            {
                int i = vi(x, y);
                if (fw[i] != 0) continue;
                float m = MathF.Max(MathF.Max(fw[i - 1], fw[i + 1]), MathF.Max(fw[i - xmax], fw[i + xmax]));
                // Only from the ring before: the value marks which ring a vertex is in.
                if (m > w) fw[i] = -w;
            }
        }
        for (int i = 0; i < fw.Length; i++) if (fw[i] < 0) fw[i] = -fw[i];
    }

    private float SignedArea(Vector3[] pos, int t)
    {
        var a = pos[tris[t * 3]];
        var b = pos[tris[t * 3 + 1]];
        var c = pos[tris[t * 3 + 2]];
        return (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
    }

    /// <summary>The largest texture shift refraction gives, as a share of the texture's width.</summary>
    public const float MAX_REFRACTION_SHIFT = 0.06f;
    /// <summary>Cells from the border over which the refraction limit rises from nothing to full.</summary>
    private const float REFRACTION_EDGE_CELLS = 3f;

    private Vector2[] _shift = Array.Empty<Vector2>();

    /// <summary>
    /// Shifts texture coordinates by the depth slope so a clear slime bends what lies under it. The
    /// slope is taken across each vertex (half the difference of its two neighbours, the same size as
    /// the one-sided step on an even slope), the shifts are blurred over the vertex's neighbours, and
    /// each eases off towards a limit: a steep dent would otherwise shift neighbouring vertices'
    /// coordinates past one another, and the picture under the slime would fold into combs of
    /// zig-zags and triangles.
    /// </summary>
    public void CalculateRefractions()
    {
        if (refractionLevel == 0 && !isRefractionChanged) return;
        var pos = shownPos.Length == newPos.Length ? shownPos : newPos;
        int n = pos.Length;
        if (_shift.Length != n) _shift = new Vector2[n];
        var shift = _shift;
        for (int y = 0; y < ymax; y++)
        {
            for (int x = 0; x < xmax; x++)
            {
                int i = vi(x, y);
                float cx = 0, cy = 0;
                if (refractionLevel != 0)
                {
                    if (x > 0 && x < xmax - 1) cx = (pos[i + 1].Z - pos[i - 1].Z) * 0.5f * refractionLevel;
                    else if (x > 0) cx = (pos[i].Z - pos[i - 1].Z) * refractionLevel;
                    if (y > 0 && y < ymax - 1) cy = (pos[i + xmax].Z - pos[i - xmax].Z) * 0.5f * refractionLevel;
                    else if (y > 0) cy = (pos[i].Z - pos[i - xmax].Z) * refractionLevel;
                }
                shift[i] = new Vector2(cx, cy);
            }
        }
        for (int y = 0; y < ymax; y++)
        {
            for (int x = 0; x < xmax; x++)
            {
                int i = vi(x, y);
                var c = shift[i];
                if (refractionLevel != 0 && x > 0 && y > 0 && x < xmax - 1 && y < ymax - 1)
                {
                    // 1-2-1 both ways; the blur goes into the coordinates, the shifts stay unblurred.
                    var sum = c * 4f + (shift[i - 1] + shift[i + 1] + shift[i - xmax] + shift[i + xmax]) * 2f
                              + shift[i - xmax - 1] + shift[i - xmax + 1] + shift[i + xmax - 1] + shift[i + xmax + 1];
                    c = sum / 16f;
                }
                // A soft limit: small slopes as they are, steep ones no further than the limit,
                // which comes down to nothing over the last cells before the border (the border
                // never shifts, and a full shift right beside it folds the picture into a comb).
                float edge = MathF.Min(MathF.Min(x, xmax - 1 - x), MathF.Min(y, ymax - 1 - y));
                float limit = MAX_REFRACTION_SHIFT * MathF.Min(1f, edge / REFRACTION_EDGE_CELLS);
                float m = c.Length();
                if (m > 1e-6f) c *= limit > 0 ? limit * MathF.Tanh(m / limit) / m : 0f;
                uvs[i] = new Vector2((pos[i].X + xSize / 2f) / xSize - c.X, (pos[i].Y + ySize / 2f) / ySize - c.Y);
            }
        }
        isRefractionChanged = refractionLevel != 0;
        if (mesh != null) mesh.uv = uvs;
    }

    /// <summary>The light-rotate effect: one turn of the slime light every 4 seconds.</summary>
    public void ApplySpecialEffects()
    {
        if (specialEffect != SpecialEffect.LightRotate || slimelight == null) return;
        float a = (now % 4f) * 0.25f * MathF.PI * 2f;
        slimelight.node.localRotation = MathUtil.LookRotation(new Vector3(MathF.Cos(a), MathF.Sin(a), -0.05f), Vector3.UnitY);
    }
}
