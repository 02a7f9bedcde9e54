using System.Numerics;
using System.Runtime.CompilerServices;
using Gloopa.Engine;

namespace Gloopa;

public partial class Slimer
{
    /// <summary>A grid cell's width and height at rest (sheet units), set when the grid is built; decorations stretch against it.</summary>
    public Vector2 restCell;

    /// <summary>
    /// Rebuilds the whole grid from the current fields: positions, records, springs and a new mesh.
    /// Runs at the end of applying a recipe, so a switch leaves nothing of the previous slime.
    /// </summary>
    /// <remarks>
    /// Compiled optimised from its first call: it runs once a switch, so it would stay in the quick
    /// first-tier code for dozens of switches, and its loops over the grid would now and then stop
    /// in the middle of a switch frame for the runtime to compile an optimised copy of the whole
    /// method (7–12 ms each time under load).
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Init()
    {
        if (audioSlimeStop != null)
        {
            audioSlimeStopVolume = audioSlimeStop.volume;
            audioSlimeStopPitch = audioSlimeStop.pitch;
        }

        mesh = new Mesh { name = "Slime" };
        slimeMeshHolder.mesh = mesh;
        if (_overlayRenderer != null) _overlayRenderer.mesh = slimeMat2 == null ? null : mesh;

        // A switch between slimes of the same grid size (all of them, in practice) refills the last
        // slime's arrays and spring lists: built anew they were most of what a switch allocated, and
        // the collections that garbage brought on landed in switch frames. Every value is written
        // again below, so nothing of the previous slime survives a rebuild.
        int n = xmax * ymax;
        Reuse(ref newPos1, n);
        Reuse(ref newPos2, n);
        Reuse(ref origPos, n);
        Reuse(ref colors, n);
        if (!Reuse(ref uvs, n)) Array.Clear(uvs);
        Reuse(ref staticUvs, n);
        Reuse(ref tris, (6 * xmax - 6) * (ymax - 1));
        if (vecData.Length != n) vecData = new VectorData[n];
        xmid = xmax / 2;
        ymid = ymax / 2;

        // Rest shape: a flat sheet with a very shallow dome inside a circle of 0.6·xmax cells.
        float domeR = 0.6f * xmax;
        for (int y = 0; y < ymax; y++)
        {
            for (int x = 0; x < xmax; x++)
            {
                int i = vi(x, y);
                float dx = x - xmid, dy = y - ymid;
                float r2 = MathF.Max(0f, domeR * domeR - dx * dx - dy * dy);
                origPos[i] = new Vector3(
                    xSize * x / (xmax - 1) - xSize / 2f,
                    ySize * y / (ymax - 1) - ySize / 2f,
                    xSize * (MathF.Sqrt(r2) / xmax) * -0.01f);
                staticUvs[i] = new Vector2(x / (float)(xmax - 1), y / (float)(ymax - 1));
                colors[i] = new ColorF(0, 0, 1, 1);
            }
        }

        int t = 0;
        for (int y = 0; y < ymax - 1; y++)
        {
            for (int x = 0; x < xmax - 1; x++)
            {
                int a = vi(x, y);
                tris[t++] = a; tris[t++] = a + xmax; tris[t++] = a + xmax + 1;
                tris[t++] = a + xmax + 1; tris[t++] = a + 1; tris[t++] = a;
            }
        }

        // Springs are measured on the dome, before the ripple below is added.
        for (int y = 0; y < ymax; y++)
        {
            for (int x = 0; x < xmax; x++)
            {
                bool isFixed = x == 0 || y == 0 || x == xmax - 1 || y == ymax - 1;
                vecData[vi(x, y)].Reset(isFixed);
                AddConstraint(x, y, x + 1, y, 1f);
                AddConstraint(x, y, x, y + 1, 1f);
                AddConstraint(x, y, x + 1, y + 1, 1f);
                AddConstraint(x, y, x + 2, y, 0.7f);
                AddConstraint(x, y, x, y + 2, 0.7f);
                AddConstraint(x, y, x + 2, y + 2, 0.7f);
            }
        }

        for (int y = 0; y < ymax; y++)
        {
            for (int x = 0; x < xmax; x++)
            {
                int i = vi(x, y);
                origPos[i].Z += 0.2f * MathF.Sin((x + y) / 10f);
                newPos2[i] = origPos[i];
                newPos1[i] = origPos[i];
            }
        }

        mesh.vertices = origPos;
        mesh.uv = staticUvs;
        mesh.colors = colors;
        mesh.triangles = tris;
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        mesh.MarkDynamic();
        // From here on the mesh shows the live buffer; the rest shape stays ours.
        mesh.vertices = newPos1;

        newPos = newPos1;
        isRefractionChanged = false;
        CalculateRefractions();

        if (applyInitialForces)
        {
            for (int k = 0; k < 60; k++)
            {
                float dz = random.Range(-0.2f, 0.2f);
                int cx = random.Range(3, xmax - 3);
                int cy = random.Range(3, ymax - 3);
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        vecData[vi(cx + dx, cy + dy)].velocity += new Vector3(0, 0, dz) / (MathF.Sqrt(dx * dx + dy * dy) + 1f);
            }
        }

        slimeNode.localRotation = Quaternion.Identity;

        restCell = new Vector2(origPos[1].X - origPos[0].X, origPos[xmax].Y - origPos[0].Y);

        if (slimeMat1?.mainTexture != null) AnalyseSlimeTextureForHue();
        CreateAllChildObjects();

        OnResetRecording();
    }

    /// <summary>Makes <paramref name="a"/> hold <paramref name="length"/> items: kept when it does (returns false), made anew when it does not.</summary>
    private static bool Reuse<T>(ref T[] a, int length)
    {
        if (a.Length == length) return false;
        a = new T[length];
        return true;
    }

    /// <summary>Adds a spring from (x1, y1) to (x2, y2) when the second end lies inside the grid.</summary>
    public void AddConstraint(int x1, int y1, int x2, int y2, float strength)
    {
        if (x2 < 0 || y2 < 0 || x2 >= xmax || y2 >= ymax) return;
        int a = vi(x1, y1), b = vi(x2, y2);
        vecData[a].AddConstraint(b, Vector3.Distance(origPos[a], origPos[b]), strength);
    }
}
