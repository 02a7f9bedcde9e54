using System.Numerics;

namespace Gloopa;

/// <summary>A spring, stored only at the end that comes first in the making order.</summary>
public struct Constraint
{
    public Constraint(int i, float restDistance, float strength)
    {
        this.i = i;
        this.restDistance = restDistance;
        this.strength = strength;
        isActive = true;
    }

    /// <summary>Vertex index of the other end.</summary>
    public int i;
    public float restDistance;
    /// <summary>1 for near neighbours, 0.7 for second neighbours.</summary>
    public float strength;
    public bool isActive;
}

/// <summary>Per-vertex state of the slime grid.</summary>
public struct VectorData
{
    /// <summary>On the grid border: never moves.</summary>
    public bool isPermanentlyFixed;
    /// <summary>Held this frame (border, a finger, or a bubble).</summary>
    public bool isCurrentlyFixed;
    public bool isBubble;
    /// <summary>The other vertices of the bubble whose centre this vertex is.</summary>
    public int[]? childBubbles;
    /// <summary>Local units per frame.</summary>
    public Vector3 velocity;
    public List<Constraint> constraints;

    /// <summary>
    /// As a new vertex record, but a spring list it already has is emptied and kept (a grid rebuilt
    /// at the same size refills it with the same number of springs).
    /// </summary>
    public void Reset(bool isFixed)
    {
        var kept = constraints;
        this = new VectorData(isFixed, kept);
    }

    private VectorData(bool isFixed, List<Constraint>? kept)
    {
        isPermanentlyFixed = isFixed;
        isCurrentlyFixed = false;
        isBubble = false;
        childBubbles = null;
        velocity = Vector3.Zero;
        if (kept == null) constraints = new List<Constraint>(6);
        else
        {
            kept.Clear();
            constraints = kept;
        }
    }

    public void AddConstraint(int i, float restDistance, float strength) =>
        constraints.Add(new Constraint(i, restDistance, strength));
}

public enum RenderQuality { Low = 10, High = 100 }

public enum FlipProtectionLevel { None = 0, Low = 50, Med = 75, High = 100 }

public enum SpecialEffect { None = 0, LightRotate = 1 }
