using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

/// <summary>
/// The gift box of both gift screens: "BoxImageTop" and "BoxImageBottom" (lid and box) and
/// "RibbonImageTop" and "RibbonImageBottom" (the ribbon over each). A part may have pieces of its own
/// named after it ("RibbonImageTopBowL", the bow on the lid); they take the part's colour with it.
/// </summary>
public static class GiftBoxLook
{
    public static readonly string[] BoxParts = { "BoxImageTop", "BoxImageBottom" };
    public static readonly string[] RibbonParts = { "RibbonImageTop", "RibbonImageBottom" };

    public static void Paint(Node? panel, ColorF box, ColorF ribbon)
    {
        foreach (var p in BoxParts) SetColor(panel, p, box);
        foreach (var p in RibbonParts) SetColor(panel, p, ribbon);
    }

    /// <summary>The colour of one part and of the pieces named after it.</summary>
    public static void SetColor(Node? panel, string part, ColorF c)
    {
        var n = GameUtils.FindDeepChild(panel, part);
        if (n == null) return;
        Tint(n, part, c);
    }

    private static void Tint(Node n, string part, ColorF c)
    {
        if (n.name.StartsWith(part, StringComparison.Ordinal) && n.GetComponent<Image>() is { } img) img.color = c;
        foreach (var ch in n.children) Tint(ch, part, c);
        // Pieces beside the part (the bow is a sibling of the lid) are found through the parent.
        if (n.name == part && n.parent != null)
            foreach (var sib in n.parent.children)
                if (sib != n && sib.name.StartsWith(part, StringComparison.Ordinal) && sib.GetComponent<Image>() is { } si) si.color = c;
    }

    public static ColorF GetColor(Node? panel, string part) =>
        GameUtils.FindDeepChild(panel, part)?.GetComponent<Image>()?.color ?? ColorF.White;

    /// <summary>The box shut: lid on, the slime inside unseen.</summary>
    public static void Close(Node? panel)
    {
        Play(panel, "GiftLid", "Closed");
        Play(panel, "SlimeRise", "Hidden");
        Play(panel, "GiftBox", "Wiggle");
    }

    /// <summary>The lid flies off and the slime rises out of the box.</summary>
    public static void Open(Node? panel)
    {
        Play(panel, "GiftLid", "Open");
        Play(panel, "SlimeRise", "Rise");
        Play(panel, "GiftBox", "Still");
    }

    private static void Play(Node? panel, string node, string state)
    {
        var a = GameUtils.FindDeepChild(panel, node)?.GetComponent<Animator>();
        if (a?.FindState(state) != null) a.Play(state);
    }
}
