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

    /// <summary>Shows newPos, recomputes normals so that every one faces the viewer, refreshes refraction.</summary>
    public void RecalcNormals()
    {
        if (mesh == null) return;
        mesh.vertices = newPos;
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

    /// <summary>Shifts texture coordinates by the depth slope so a clear slime bends what lies under it.</summary>
    public void CalculateRefractions()
    {
        if (refractionLevel == 0 && !isRefractionChanged) return;
        for (int y = 0; y < ymax; y++)
        {
            for (int x = 0; x < xmax; x++)
            {
                int i = vi(x, y);
                float cx = x > 0 ? (newPos[i].Z - newPos[i - 1].Z) * refractionLevel : 0;
                float cy = y > 0 ? (newPos[i].Z - newPos[i - xmax].Z) * refractionLevel : 0;
                uvs[i] = new Vector2((newPos[i].X + xSize / 2f) / xSize - cx, (newPos[i].Y + ySize / 2f) / ySize - cy);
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
