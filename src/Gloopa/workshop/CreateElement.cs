using Gloopa.Engine;

namespace Gloopa;

/// <summary>What a base or decoration button of the workshop stands for; the screen file gives the values.</summary>
public sealed class CreateElement : Component
{
    /// <summary>The base or decoration recipe (a built-in slime name).</summary>
    public string elementName = "";
    /// <summary>The decorations take the slime's colour.</summary>
    public bool childAutoColor;
    /// <summary>The decoration recipe's sounds replace the slime's.</summary>
    public bool childOverrideSound;
    /// <summary>The button's "NewBadge" stays until the element is used once.</summary>
    public bool showNewBannerUntilUsed;
}
