using System.Numerics;

namespace Gloopa;

/// <summary>The first-run guide's state as the slime sees it.</summary>
public partial class GuideManager
{
    /// <summary>The guide has been completed once.</summary>
    public bool guided;
    /// <summary>A guide step is running now.</summary>
    public bool guiding;

    /// <summary>The back button the guide points at after the first swipe.</summary>
    public object? backButtonTarget;

    /// <summary>The controls the guide's steps point at.</summary>
    public GuideRects guideRects = new();

    public void SetGuideMask(object? target, Vector3 offset, bool showHand) => OnSetGuideMask(target, offset, showHand);

    partial void OnSetGuideMask(object? target, Vector3 offset, bool showHand);

    /// <summary>A control reports that it was used; its name decides the guide's next step.</summary>
    public void GuideClick(Gloopa.Engine.Node node) => OnGuideClick(node);

    partial void OnGuideClick(Gloopa.Engine.Node node);
}
