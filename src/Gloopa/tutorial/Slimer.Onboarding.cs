using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

// The first start's onboarding: a hand on the play screen swipes across the slime, and while it
// presses, it moves the slime as a finger would.
public partial class Slimer
{
    private void UpdateDemoFinger(List<TouchFinger> fingers)
    {
        bool pressing = (OnboardPanel?.activeInHierarchy ?? false) && DemoFinger != null && DemoFinger.localScale.Z < 0.9f;
        if (pressing)
        {
            var screen = DemoFingerScreenPoint();
            if (demoFinger == null)
            {
                demoFinger = new TouchFinger
                {
                    index = DEMO_FINGER_INDEX,
                    age = 0,
                    touching = true,
                    wasTouching = false,
                    startedOverUi = false,
                    totalDeltaMagnitude = 0,
                    startScreenPosition = screen,
                    lastScreenPosition = screen,
                    screenPosition = screen,
                };
            }
            else
            {
                demoFinger.wasTouching = true;
                demoFinger.age += ctx.time.unscaledDeltaTime;
                demoFinger.lastScreenPosition = demoFinger.screenPosition;
                demoFinger.screenPosition = screen;
            }
            fingers.Add(demoFinger);
        }
        else if (demoFinger != null && demoFinger.touching)
        {
            demoFinger.wasTouching = true;
            demoFinger.touching = false;
            fingers.Add(demoFinger);
        }
        else
        {
            demoFinger = null;
        }
    }

    /// <summary>Where the onboarding hand is on screen, for a hand placed in a space of its own (tests); null: where its node is.</summary>
    public Func<Vector2>? DemoFingerScreenPointSource;

    private Vector2 DemoFingerScreenPoint()
    {
        if (DemoFingerScreenPointSource != null) return DemoFingerScreenPointSource();
        // The hand of the screens is a control on the canvas; a hand without one stands in the world.
        if (DemoFinger?.GetComponent<RectTransform>() != null) return DemoFingerOnCanvas();
        if (sceneCamera == null || DemoFinger == null) return Vector2.Zero;
        var p = sceneCamera.WorldToScreenPoint(DemoFinger.position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The onboarding hand's fingertip in window pixels: the centre of its rectangle on the canvas.</summary>
    private Vector2 DemoFingerOnCanvas()
    {
        var ui = ctx.ui;
        var rt = DemoFinger?.GetComponent<RectTransform>();
        if (ui == null || rt == null) return Vector2.Zero;
        return ui.CanvasToScreen(rt.worldRect.center);
    }

    /// <summary>The onboarding animation, whose "FingerSwipe" state moves and presses the demo finger.</summary>
    public Animator? OnboardAnim;

    /// <summary>The touch the onboarding hand (<see cref="DemoFinger"/>, a node) makes on the slime while it presses; none otherwise.</summary>
    public TouchFinger? demoFinger;

    /// <summary>The onboarding hand's animation (the panel's own, or else the hand's) and its press.</summary>
    private void WireOnboarding()
    {
        var panelAnim = OnboardPanel?.GetComponent<Animator>();
        OnboardAnim = panelAnim?.FindState("FingerSwipe") != null ? panelAnim : DemoFinger?.GetComponent<Animator>();
        if (DemoFinger != null && DemoFinger.GetComponent<PressDepthFromScale>() == null) DemoFinger.AddComponent(new PressDepthFromScale());
    }

    /// <summary>While another panel covers the slime, the onboarding waits at the start of its swipe.</summary>
    private void HoldOnboardingAtFirstFrame()
    {
        if (OnboardAnim?.FindState("FingerSwipe") != null) OnboardAnim.Play("FingerSwipe", 0, 0);
    }
}

/// <summary>
/// The onboarding hand presses the slime while its depth scale is below 0.9. Interface animations
/// scale a control in the plane only, so the hand's press is animated as a shrink and copied into its
/// depth here, after the animation has run each frame.
/// </summary>
public sealed class PressDepthFromScale : Component, IUiLateBehaviour
{
    public void UiLateUpdate(UiSystem ui)
    {
        var s = node.localScale;
        if (s.Z != s.X) node.localScale = new Vector3(s.X, s.Y, s.X);
    }
}
