using System.Collections;
using System.Runtime.ExceptionServices;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

/// <summary>
/// The receiving screen: a wrapped box from a gift link (or a slime file dropped onto the window);
/// opening it rebuilds the slime, keeps it as a received slime and puts it into the bowl, or, when
/// the player already has that slime, simply switches to it.
/// </summary>
public sealed class GiftReciever
{
    public const string PANEL_NAME = "GiftRecievePanel";

    private readonly Slimer _slimer;

    public GiftReciever(Slimer slimer)
    {
        _slimer = slimer;
        slimer.RegisterActivityFinalization(OnFinalize);
    }

    /// <summary>The gift link being opened ("" for a dropped file).</summary>
    public string giftUrl = "";
    /// <summary>A slime file dropped onto the window, opened as a gift; null for links.</summary>
    public string? giftFile;
    public ColorF boxColor, ribbonColor;
    public bool isActive;
    public Node? MainPanel;

    /// <summary>The opening task's label and error, as it left them.</summary>
    public string label = "", error = "";
    /// <summary>The failure that ended the last opening, for logs and tests.</summary>
    public Exception? failure;
    public FrameTask? openTask;

    public bool isOpening => openTask is { isDone: false };

    private Node? Panel => MainPanel ??= _slimer.canvas == null ? null : GameUtils.FindDeepChild(_slimer.canvas, PANEL_NAME);
    private Node? Child(string name) => GameUtils.FindDeepChild(Panel, name);

    /// <summary>Opens the dialog for a gift link.</summary>
    public void Init(string link)
    {
        if (isOpening)
        {
            Log.Warning("A gift is being opened; the new one waits");
            return;
        }
        giftUrl = link;
        giftFile = null;
        if (!CheckBeforeTheBox()) return;
        ShowDialog();
        // The closed box already wears the sender's colours, when the link names readable ones; the
        // opening checks them again and refuses the gift if they are not.
        var q = GameUtils.GetUriQueryParams(link);
        var box = q.TryGetValue("cb", out var cb) && GiftChecks.TryParseHtmlHex(cb, out var b) ? b : GiftCreator.DEFAULT_BOX_COLOR;
        var ribbon = q.TryGetValue("cr", out var cr) && GiftChecks.TryParseHtmlHex(cr, out var r) ? r : GiftCreator.DEFAULT_RIBBON_COLOR;
        GiftBoxLook.Paint(Panel, box, ribbon);
    }

    /// <summary>Opens the dialog for a slime file dropped onto the window: a gift without a link.</summary>
    public void InitFile(string path)
    {
        if (isOpening)
        {
            Log.Warning("A gift is being opened; the new one waits");
            return;
        }
        giftUrl = "";
        giftFile = path;
        if (!CheckBeforeTheBox()) return;
        ShowDialog();
        GiftBoxLook.Paint(Panel, GiftCreator.DEFAULT_BOX_COLOR, GiftCreator.DEFAULT_RIBBON_COLOR);
    }

    /// <summary>
    /// Reads the gift before any box is shown, so the player hears what happened first: a gift that
    /// cannot open is refused at once (no wrapped box that fails only after "Open it"), and one they
    /// already have opens straight into their own copy with "You already have this slime". False when
    /// no box should be shown.
    /// </summary>
    private bool CheckBeforeTheBox()
    {
        label = "";
        error = "General Error";
        failure = null;
        Gift gift;
        try
        {
            gift = giftFile != null ? ReadFile(giftFile) : ReadLink(giftUrl);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failure = e;
            Log.Warning("Error opening gift: " + e.Message);
            _slimer.ShowNotification("Unable to open gift" + LabelSuffix());
            _slimer.AnalyticsEvent("GiftRecieveError", new Dictionary<string, object> { ["error"] = error });
            return false;
        }
        if (!_slimer.SlimeUuidExists(gift.recipe.slimeUUID ?? "")) return true;
        openTask = _slimer.ctx.tasks.Start(OpenGiftCR(), "OpenGift");
        return false;
    }

    private void ShowDialog()
    {
        Child("LoadingPanel")?.SetActive(false);
        Child("OpenBoxPanel")?.SetActive(false);
        Child("DialogPanel")?.SetActive(true);
        GiftBoxLook.Close(Panel);
        isActive = true;
        Panel?.SetActive(true);
    }

    public void OnOpenGiftClick()
    {
        if (isOpening) return;
        openTask = _slimer.ctx.tasks.Start(OpenGiftCR(), "OpenGift");
    }

    /// <summary>What the link or file gave, once every check has passed.</summary>
    private sealed record Gift(SlimeData recipe, string label, ColorF box, ColorF ribbon);

    private IEnumerator OpenGiftCR()
    {
        var s = _slimer;
        s.DisableMainUI();
        Child("DialogPanel")?.SetActive(false);
        Child("LoadingPanel")?.SetActive(true);
        yield return null;
        yield return null;
        // A switch the player started just before must end first; the gift switches the slime too.
        yield return s.WaitForChangeSlime();

        label = "";
        error = "General Error";
        failure = null;
        Gift? gift = null;
        bool owned = false;
        try
        {
            gift = giftFile != null ? ReadFile(giftFile) : ReadLink(giftUrl);
            owned = s.SlimeUuidExists(gift.recipe.slimeUUID ?? "");
            if (owned)
            {
                // Already in the catalog: nothing is saved, the player's own copy comes into the bowl.
                s.InitPlayMode();
                s.OnChangeSlime(s.GetSlimeUIFromUuid(gift.recipe.slimeUUID!));
                s.ShowNotification("You already have this slime" + LabelSuffix());
                _slimer.AnalyticsEvent("GiftRecieveAgain", new Dictionary<string, object>());
                OnFinalize();
                error = "";
            }
            else
            {
                gift.recipe.Apply(s);
                s.displayLabel = label;
                s.EnableSlimeGraphics();
            }
        }
        catch (Exception e)
        {
            failure = e;
        }
        if (owned && failure == null) yield break;

        if (failure == null)
        {
            yield return null;
            try
            {
                SaveAndSwitch(gift!);
                error = "";
            }
            catch (Exception e)
            {
                failure = e;
            }
        }

        if (failure != null)
        {
            // Failure steps: the saved slime comes back and the player hears why nothing opened.
            Log.Warning("Error opening gift: " + error);
            yield return s.WaitForChangeSlime();
            try
            {
                s.ChangeToSavedSlime();
            }
            catch (Exception e) when (e is InvalidOperationException)
            {
                Log.Error("Unable to return to the saved slime: " + e.Message);
            }
            s.ShowNotification("Unable to open gift" + LabelSuffix());
            _slimer.AnalyticsEvent("GiftRecieveError", new Dictionary<string, object> { ["error"] = error });
            OnFinalize();
            ExceptionDispatchInfo.Throw(failure);
        }

        Panel?.SetActive(true);
        isActive = true;
        yield return s.WaitForChangeSlime();
        yield return null;
        Child("LoadingPanel")?.SetActive(false);
        Child("OpenBoxPanel")?.SetActive(true);
        GiftBoxLook.Open(Panel);
        _slimer.AnalyticsEvent("GiftRecieve", new Dictionary<string, object>());
    }

    private string LabelSuffix() => label.Length == 0 ? "" : ":\n" + GameUtils.ToVisualOrder(label);

    /// <summary>Steps 3 to 8 of the opening: the link's keys, version, label, colours, slime and uuid.</summary>
    private Gift ReadLink(string link)
    {
        var g = GiftChecks.ReadGiftLink(link, _slimer.build.giftBase, l => label = l);
        boxColor = g.box;
        ribbonColor = g.ribbon;
        return new Gift(g.recipe, label, boxColor, ribbonColor);
    }

    /// <summary>A dropped slime file: read as the game reads its own, then on as a gift from the uuid check.</summary>
    private Gift ReadFile(string path)
    {
        var recipe = SlimeStorage.CreateSlimeDataFromBytes(SlimeStorage.ReadBounded(path), Path.GetFileName(path));
        label = GiftChecks.LabelFromFileName(path);
        boxColor = GiftCreator.DEFAULT_BOX_COLOR;
        ribbonColor = GiftCreator.DEFAULT_RIBBON_COLOR;
        GiftChecks.CheckUuid(recipe);
        return new Gift(recipe, label, boxColor, ribbonColor);
    }

    /// <summary>Step 10: keep the slime as a received one and put it into the bowl; a failure leaves no file behind.</summary>
    private void SaveAndSwitch(Gift gift)
    {
        var s = _slimer;
        string before = s.slimeName;
        try
        {
            s.InitSlimeAndSave(createUUID: false, isLocal: false);
            s.OnChangeSlime(s.slimeName);
        }
        catch
        {
            // The new name is given before anything is written, so a changed name marks what to take back.
            if (s.slimeName != before) RemoveSaved(s.slimeName);
            throw;
        }
        GiftBoxLook.Paint(Panel, boxColor, ribbonColor);
        var icon = Child("SlimeImage")?.GetComponent<RawImage>();
        if (icon != null) icon.texture = s.GetSlimeIconTexture();
        Child("LabelBackground")?.SetActive(label.Length > 0);
        var text = Child("SlimeLabel")?.GetComponent<Text>();
        if (text != null) text.text = GameUtils.ToVisualOrder(label);
    }

    private void RemoveSaved(string name)
    {
        foreach (var path in new[] { _slimer.slimeFiles.GetPersistentFname(name), _slimer.slimeFiles.GetPersistentIconFname(name) })
        {
            try
            {
                if (File.Exists(path)) File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Unable to remove the half-saved gift " + path + ": " + e.Message);
            }
        }
        try { _slimer.CreateSlimeList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("Unable to rebuild the slime list: " + e.Message); }
    }

    public void OnCancel()
    {
        OnFinalize();
        _slimer.RevertToPreviousState();
    }

    public void OnClose()
    {
        OnFinalize();
        _slimer.OnChangeSlime(_slimer.slimeName);
    }

    public bool OnFinalize()
    {
        Panel?.SetActive(false);
        if (!isActive) return false;
        isActive = false;
        return true;
    }
}
