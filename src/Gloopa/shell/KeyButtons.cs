using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

/// <summary>
/// Which buttons the keyboard presses: Esc the close, back or "no" button of whatever is on top,
/// Enter its main button. The interface presses only a button a click could reach at that moment,
/// so a dialog's backdrop keeps the keys on the dialog. Buttons that spend, delete or leave a game
/// are left to the mouse: a stray Enter should never cost the player anything.
/// </summary>
public static class KeyButtons
{
    public static readonly string[] Cancel =
    {
        "CloseBtn", "CloseButton", "SelectCloseButton", "SettingCloseButton", "ShareCloseButton", "RateCloseButton",
        "MonsterCloseButton", "FunCloseButton", "GiftCloseButton", "GiftCreateCancelButton", "GiftRecieveCancelButton",
        "GreenScreenBackButton", "CreateShareBackButton", "ColorizeCloseButton", "ColorizeCancelNo", "GuessCloseButton",
        "GuessCancelNo", "GuessUnavailableClose", "PickImageCancelButton", "PublisherInfoCloseButton",
    };

    public static readonly string[] Default =
    {
        "NotificationOkButton", "ShareOnboardOkButton", "ElementUnavailableOk", "GuessAwardedOk", "GuessWrongDone",
        "RateDoneButton", "RateThanksButton", "CreateLabelOkButton", "LoadingStartButton", "GuessRewardTakeButton",
        "ColorizeRewardTakeButton", "RibbonColorNextButton", "BoxColorNextButton", "GiftDoneButton", "AwardedPlayButton",
        "ColorizeDoneButton", "CreateCompleteButton", "OpenGiftButton", "PickImageChooseButton",
    };

    /// <summary>Marks every button under the root whose name is listed (a name may be used by several panels).</summary>
    public static void Assign(Node root)
    {
        var cancel = new HashSet<string>(Cancel);
        var enter = new HashSet<string>(Default);
        foreach (var b in UiSystem.FindAll<Button>(root))
        {
            if (cancel.Contains(b.node.name)) b.key = ButtonKey.Cancel;
            else if (enter.Contains(b.node.name)) b.key = ButtonKey.Default;
        }
    }
}
