using System.Collections;
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

// The gift screens' side of the controller: the wrapping and receiving screens, and the test path
// that sends the slime in the bowl to oneself.
public partial class Slimer
{
    private GiftCreator? _giftCreator;
    private GiftReciever? _giftReciever;

    /// <summary>The wrapping screen. Made on first use, which the screens' binding already is.</summary>
    public GiftCreator giftCreator => _giftCreator ??= new GiftCreator(this);

    /// <summary>The receiving screen.</summary>
    public GiftReciever giftReciever => _giftReciever ??= new GiftReciever(this);

    /// <summary>Whether gift wrapping is offered for the slime in the bowl.</summary>
    public bool IsGiftAvailable() => giftCreator.IsGiftAvailable();

    /// <summary>Opens the gift wrapping screen (the gift button).</summary>
    public void OnCreateGift()
    {
        try
        {
            giftCreator.Init();
        }
        catch (ArgumentException e)
        {
            // The button shows only for gift-ready slimes; a developer without the Control key lands here.
            Log.Warning(e.Message);
            ShowToast(localization.GetValue("gift.notAvailable") ?? "Only slimes you made can be sent as gifts");
        }
    }

    /// <summary>
    /// Test path: wraps the slime in the bowl as a gift to oneself and opens it. With
    /// <paramref name="isDuplicate"/> the slime is kept first, so opening finds it already owned.
    /// </summary>
    public void DummyGiftRecieve(bool isDuplicate)
    {
        var (keptUuid, keptName) = (slimeUUID, slimeName);
        string link;
        try
        {
            slimeUUID = CreateSlimeUUID();
            slimeName = slimeFiles.CreateUserFname(slimeUUID, true, displayLabel);
            var file = slimeFiles.GetPersistentFname(slimeName);
            slimeFiles.Save(file, this);
            var creator = giftCreator;
            creator.boxColor = new ColorF(0, 1, 1, 1);
            creator.ribbonColor = new ColorF(0, 0, 1, 1);
            link = creator.CreateLongGiftLink();
            if (isDuplicate) InitSlimeAndSave(false, true);
            else File.Delete(file);
        }
        finally
        {
            (slimeUUID, slimeName) = (keptUuid, keptName);
        }
        Log.Message(">>> gift url: " + link);
        giftReciever.Init(link);
    }

    /// <summary>
    /// Gifts waiting to be opened: links and slime files from the command line, from a second
    /// "gloopa gift open" (another thread), pasted or dropped onto the window.
    /// </summary>
    public readonly ConcurrentQueue<string> giftInbox = new();

    /// <summary>Runs every frame: takes pasted and dropped gifts and opens the next waiting one when the game is free.</summary>
    public IEnumerator GiftInboxCR()
    {
        while (true)
        {
            TakeGiftInput();
            yield return null;
        }
    }

    private bool _giftWaitTold;

    public void TakeGiftInput()
    {
        var input = ctx.input;
        // While the workshop asks for a picture, a file dropped onto the window is that picture.
        if ((GreenScreenOnboardPanel?.activeInHierarchy ?? false) && input.droppedFiles.Count > 0)
            OnGreenscreenDrop(input.droppedFiles[0]);
        else if (!wantsPicture)
            foreach (var f in input.droppedFiles) giftInbox.Enqueue(f);
        // A paste into a text field is the field's; one onto the slime may be a gift link.
        if (input.pastedText.Length > 0 && ctx.ui?.focused == null) giftInbox.Enqueue(input.pastedText);
        if (!isSceneWired || slimeListElems.Count == 0 || IsChangeInProgress || giftReciever.isOpening) return;
        // A gift would take the bowl's slime away: it waits until the creation is kept or left, and the
        // player is told once that it is there.
        if (isCreateActive)
        {
            // What is plainly no gift (words pasted onto the bowl) is refused now, as on the play screen;
            // "a gift is waiting" would promise one that is not there. Refusing takes nothing from the bowl.
            while (giftInbox.TryPeek(out var head) && !MayBeGift(head) && giftInbox.TryDequeue(out var none)) OpenGift(none);
            if (giftInbox.Count > 0 && !_giftWaitTold)
            {
                _giftWaitTold = true;
                ShowToast(localization.Text("gift.waiting", "A gift is waiting: it opens when you leave the workshop"), 4f);
            }
            return;
        }
        _giftWaitTold = false;
        if (giftInbox.TryDequeue(out var next)) OpenGift(next);
    }

    public const int MAX_GIFT_TEXT = GiftChecks.MAX_GIFT_TEXT;

    /// <summary>
    /// Whether the text may be a gift: a gift link, a file address, or the path of a slime file or a
    /// text file there is. Anything else <see cref="OpenGift"/> only refuses.
    /// </summary>
    private bool MayBeGift(string text)
    {
        var t = text.Trim();
        if (t.Length == 0 || t.Length > MAX_GIFT_TEXT || t.Contains('\n')) return false;
        if (GiftChecks.IsGiftLink(t, build.giftBase) || t.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return true;
        var ext = Path.GetExtension(t).ToLowerInvariant();
        return Path.IsPathRooted(t) && ext is ".slm" or ".txt" && File.Exists(t);
    }

    /// <summary>
    /// Opens a gift from text: a gift link, a slime file (path or file:// address), or a text file the
    /// game wrote with a link in it. Anything else is not a gift and the player is told so.
    /// </summary>
    public bool OpenGift(string text)
    {
        var t = text.Trim();
        if (t.Length == 0 || t.Length > MAX_GIFT_TEXT) return NotAGift("of its size");
        if (GiftChecks.IsGiftLink(t, build.giftBase))
        {
            CloseGiftCreatorForGift();
            giftReciever.Init(t);
            return true;
        }
        var path = t;
        if (t.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(t, UriKind.Absolute, out var uri) || !uri.IsFile) return NotAGift("it is not a file address");
            path = uri.LocalPath;
        }
        if (t.Contains('\n') || !Path.IsPathRooted(path) || !File.Exists(path)) return NotAGift("it is neither a gift link nor a file");
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext == ".slm")
        {
            CloseGiftCreatorForGift();
            giftReciever.InitFile(path);
            return true;
        }
        if (ext == ".txt" && new FileInfo(path).Length <= MAX_GIFT_TEXT)
        {
            // The link the wrapping screen wrote when there was no clipboard.
            var inside = File.ReadAllText(path).Trim();
            if (GiftChecks.IsGiftLink(inside, build.giftBase)) return OpenGift(inside);
        }
        return NotAGift("the file holds no gift");
    }

    private bool NotAGift(string why)
    {
        Log.Message("Not a gift: " + why);
        ShowToast(localization.GetValue("gift.notALink") ?? "That is not a gift link");
        return false;
    }

    private void CloseGiftCreatorForGift()
    {
        if (giftCreator.isActive) giftCreator.OnFinalize();
    }
}
