using System.Numerics;

namespace Gloopa.Engine;

public struct Bounds
{
    public Vector3 min, max;
    public Bounds(Vector3 min, Vector3 max) { this.min = min; this.max = max; }
    public readonly Vector3 center => (min + max) * 0.5f;
    public readonly Vector3 size => max - min;
}

/// <summary>
/// A render mesh kept on the CPU. Setting a stream bumps its version so the renderer knows to
/// upload it; the arrays are taken by reference, not copied, so a per-frame update costs nothing.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private ColorF[] _colors = Array.Empty<ColorF>();
    private int[] _triangles = Array.Empty<int>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    // Scratch for tangent accumulation, kept so recomputation allocates nothing after the first time.
    private Vector3[] _tan1 = Array.Empty<Vector3>();

    public string name { get; set; } = "";
    /// <summary>Hint that the vertex data changes every frame (the renderer keeps dynamic buffers).</summary>
    public bool isDynamic { get; private set; }
    public void MarkDynamic() => isDynamic = true;

    public int vertexVersion { get; private set; }
    public int uvVersion { get; private set; }
    public int colorVersion { get; private set; }
    public int normalVersion { get; private set; }
    public int tangentVersion { get; private set; }
    public int triangleVersion { get; private set; }

    public Bounds bounds { get; set; }

    public Vector3[] vertices { get => _vertices; set { _vertices = value; vertexVersion++; } }
    public Vector2[] uv { get => _uv; set { _uv = value; uvVersion++; } }
    public ColorF[] colors { get => _colors; set { _colors = value; colorVersion++; } }
    public int[] triangles { get => _triangles; set { _triangles = value; triangleVersion++; } }
    public Vector3[] normals { get => _normals; set { _normals = value; normalVersion++; } }
    public Vector4[] tangents { get => _tangents; set { _tangents = value; tangentVersion++; } }
    public int vertexCount => _vertices.Length;

    /// <summary>Tells the renderer a stream changed in place.</summary>
    public void MarkVerticesChanged() => vertexVersion++;
    public void MarkUvChanged() => uvVersion++;
    public void MarkNormalsChanged() => normalVersion++;

    /// <summary>Smooth vertex normals: area-weighted face normals summed per vertex, then normalised.</summary>
    public void RecalculateNormals()
    {
        int n = _vertices.Length;
        if (_normals.Length != n) _normals = new Vector3[n];
        else Array.Clear(_normals);
        var v = _vertices;
        var t = _triangles;
        for (int k = 0; k + 2 < t.Length; k += 3)
        {
            int a = t[k], b = t[k + 1], c = t[k + 2];
            var fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            _normals[a] += fn; _normals[b] += fn; _normals[c] += fn;
        }
        for (int i = 0; i < n; i++)
        {
            float len = _normals[i].Length();
            _normals[i] = len > 0 ? _normals[i] / len : new Vector3(0, 0, -1);
        }
        normalVersion++;
    }

    /// <summary>Per-vertex tangents from the uv layout of indexed triangles (w holds the handedness).</summary>
    public void RecalculateTangents()
    {
        int n = _vertices.Length;
        if (_tangents.Length != n) _tangents = new Vector4[n];
        if (_tan1.Length != n) _tan1 = new Vector3[n];
        else Array.Clear(_tan1);
        if (_uv.Length != n || _normals.Length != n) { tangentVersion++; return; }
        var v = _vertices; var uv = _uv; var t = _triangles;
        for (int k = 0; k + 2 < t.Length; k += 3)
        {
            int a = t[k], b = t[k + 1], c = t[k + 2];
            Vector3 e1 = v[b] - v[a], e2 = v[c] - v[a];
            Vector2 d1 = uv[b] - uv[a], d2 = uv[c] - uv[a];
            float r = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(r) < 1e-12f) continue;
            r = 1f / r;
            var sdir = (e1 * d2.Y - e2 * d1.Y) * r;
            _tan1[a] += sdir; _tan1[b] += sdir; _tan1[c] += sdir;
        }
        for (int i = 0; i < n; i++)
        {
            var nn = _normals[i];
            var tt = _tan1[i] - nn * Vector3.Dot(nn, _tan1[i]);
            float len = tt.Length();
            tt = len > 1e-12f ? tt / len : Vector3.UnitX;
            _tangents[i] = new Vector4(tt, 1f);
        }
        tangentVersion++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        Vector3 mn = _vertices[0], mx = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            mn = Vector3.Min(mn, _vertices[i]);
            mx = Vector3.Max(mx, _vertices[i]);
        }
        bounds = new Bounds(mn, mx);
    }
}

/// <summary>Draws a mesh with a material at its node's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh { get; set; }
    public Material? material { get; set; }
    public bool enabled { get; set; } = true;
}
