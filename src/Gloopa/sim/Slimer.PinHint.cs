using Gloopa.Engine;

namespace Gloopa;

// The mouse has one pointer, so a second finger is the right button: it holds the slime down where it
// went down while the left button drags. Nothing on the screen would tell a player that, so the first
// time they let go of the slime on the play screen, a toast says it once.
public partial class Slimer
{
    public const string PIN_HINT_KEY = "PinHint";
    public const float PIN_HINT_SECONDS = 5f;
    public const float PIN_HINT_DRAG_PIXELS = 30f;

    private void MaybeShowPinHint(TouchFinger finger)
    {
        // Let go after a real drag (a click on the slime teaches nothing about stretching).
        if (!finger.up || finger.index != PointerQueue.LeftFingerId || finger.totalDeltaMagnitude < PIN_HINT_DRAG_PIXELS) return;
        if (FunState || isCreateActive || guideManager.guiding) return;
        if (OnboardPanel?.activeInHierarchy ?? false) return;
        if (!(PlayPanel?.activeInHierarchy ?? false)) return;
        if (prefs.GetInt(PIN_HINT_KEY, 0) == 1) return;
        prefs.SetInt(PIN_HINT_KEY, 1);
        prefs.Save();
        ShowToast(localization.GetValue("onboard.pin")
            ?? "Hold the right button to pin the slime, then stretch it with the left", PIN_HINT_SECONDS);
    }
}
