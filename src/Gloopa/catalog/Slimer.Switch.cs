using System.Collections;
using Gloopa.Engine;

namespace Gloopa;

// Putting a slime into the bowl, remembering it across restarts, and keeping generated slimes.
public partial class Slimer
{
    /// <summary>The label of the slime in the bowl, as shown and as put into generated names.</summary>
    public string displayLabel = "";
    /// <summary>The catalog entry of the slime in the bowl.</summary>
    public SlimeUIElement? uiElement;

    private bool isChangeInProgress;
    public bool IsChangeInProgress => isChangeInProgress;

    /// <summary>Frames the switch waits after closing an activity, so it can tear down.</summary>
    public const int ACTIVITY_TEARDOWN_FRAMES = 3;

    public void ChangeSlime(string name) => ChangeSlime(SlimeNameToElement(name));

    /// <summary>Switches at once; failures of the load pass to the caller.</summary>
    public void ChangeSlime(SlimeUIElement entry)
    {
        var (keptEntry, keptName) = (uiElement, slimeName);
        uiElement = entry;
        slimeName = entry.name;
        try
        {
            // What this slime loads from here on stays cached while it is in the bowl.
            ctx.resources.BeginPinnedScope();
            LoadSlimeRecipe(entry.name);
        }
        catch
        {
            // A load that fails leaves the slime in the bowl as it was, so its name must stay too.
            (uiElement, slimeName) = (keptEntry, keptName);
            throw;
        }
        if (string.IsNullOrEmpty(slimeUUID)) slimeUUID = GetHashStr(slimeName)[..8];
        instanceGuid = NewInstanceGuid();
        displayLabel = entry.label;
        var gift = GameUtils.FindDeepChild(canvas, "GiftButton");
        gift?.SetActive(IsGiftAvailable());
        audioSlimeStart?.Play();
    }

    /// <summary>
    /// Reads and applies the recipe of a slime: a generated slime from its own file in the private
    /// folder (or a shipped file of that name), a built-in slime from the game's resources.
    /// </summary>
    private void LoadSlimeRecipe(string name)
    {
        var data = TakePrepared(name) ?? ReadSlimeRecipe(name);
        data.Apply(this);
    }

    /// <summary>The recipe of a slime by name, read and checked; only files are read, so a worker may call it.</summary>
    private SlimeData ReadSlimeRecipe(string name)
    {
        if (name.StartsWith(SlimeStorage.USER_SLIME_PREFIX, StringComparison.Ordinal) && HasPrivateFolder())
        {
            var path = slimeFiles.InsidePlaces(slimeFiles.SolveSlimeFilename(name));
            if (!File.Exists(path)) throw new FileNotFoundException("Missing slime file: " + path, path);
            return SlimeStorage.CreateSlimeDataFromBytes(SlimeStorage.ReadBounded(path), name);
        }
        return SlimeStorage.GetSlimeData(name, ctx.resources);
    }

    private (string name, Task<SlimeData> task)? _prepared;

    /// <summary>The slime being read ahead for the next switch, if any.</summary>
    internal string? preparedSlime => _prepared?.name;

    /// <summary>Waits for the reading ahead to end, however it ends (benchmarks and tests; the game never waits outside a switch).</summary>
    internal bool WaitForPrepared(TimeSpan timeout)
    {
        if (_prepared is not { } p) return true;
        try { return p.task.Wait(timeout); }
        catch (AggregateException) { return true; }
    }

    /// <summary>
    /// Starts reading a slime the player is about to switch to (a press on its card) on a worker: its
    /// recipe, the resources it names, its pictures, and the recolour of one with an override colour. The switch itself still loads the slime in the
    /// frame it is asked for; it only finds the slow part done, or waits for the rest of it there.
    /// </summary>
    public void PrepareSlime(string name)
    {
        if (_prepared is { } p && p.name == name) return;
        var quality = renderQuality;
        var res = ctx.resources;
        _prepared = (name, Task.Run(() =>
        {
            var data = ReadSlimeRecipe(name);
            data.Preload(res, quality, hue);
            return data;
        }));
    }

    /// <summary>The prepared recipe of that name (waited for if still on its way), or null; used once.</summary>
    private SlimeData? TakePrepared(string name)
    {
        if (_prepared is not { } p) return null;
        _prepared = null;
        if (p.name != name) return null;
        // A failure to read is the switch's own and passes to it as if it had read the file itself.
        return p.task.GetAwaiter().GetResult();
    }

    private Guid NewInstanceGuid()
    {
        Span<byte> b = stackalloc byte[16];
        for (int i = 0; i < 16; i++) b[i] = (byte)random.Range(0, 256);
        return new Guid(b);
    }

    public void OnChangeSlime(string name) => OnChangeSlime(SlimeNameToElement(name));

    /// <summary>Guarded switch across frames, with the busy screen and the fall-back to the default slime.</summary>
    public void OnChangeSlime(SlimeUIElement entry)
    {
        if (isChangeInProgress) throw new InvalidOperationException("slime change already in progress");
        isChangeInProgress = true;
        ctx.tasks.Start(OnChangeSlimeCR(entry), "OnChangeSlimeCR");
    }

    /// <summary>The player picked a slime in the list.</summary>
    public void OnBeforeChangeSlime(SlimeUIElement entry)
    {
        DisableMainUI();
        OnChangeState(5);
        OnChangeSlime(entry);
    }

    public void ChangeToSavedSlime() => OnChangeSlime(prefs.GetString("slimeName", DEFAULT_SLIME_NAME));

    /// <summary>Back to where the player came from: the list, or play with the saved slime.</summary>
    public void RevertToPreviousState()
    {
        if (appState == AppState.Select) OnShowSlimeSelection();
        else ChangeToSavedSlime();
    }

    /// <summary>Waits, a frame at a time, until no switch is running.</summary>
    public IEnumerator WaitForChangeSlime()
    {
        while (isChangeInProgress) yield return null;
    }

    private IEnumerator OnChangeSlimeCR(SlimeUIElement entry)
    {
        try
        {
            BusyPanelShow();
            if (RunActivityFinalizers())
            {
                // Counted in frames of the game, wherever in the frame the switch was asked for.
                int until = ctx.time.frameCount + ACTIVITY_TEARDOWN_FRAMES;
                while (ctx.time.frameCount < until) yield return null;
            }
            EnableSlimeGraphics();
            Bowl?.SetActive(false);
            // The new slime's decorations are spread over what the camera shows as it loads: that must
            // be the play view it is loaded for, not the bowl's (there they would crowd into the part
            // of the sheet the bowl showed, in a wide window a block at one side).
            FitPlayView();
            try
            {
                ChangeSlime(entry);
            }
            catch (Exception e) when (IsLoadFailure(e))
            {
                // Whatever broke the load (a damaged file, a missing one, a recipe that cannot be
                // applied), the player gets a slime to play with and the interface back.
                Log.Warning("Unable to load slime: " + entry.name + ". Loading default...");
                if (entry.name == DEFAULT_SLIME_NAME)
                {
                    BusyPanelHide();
                    InitPlayMode();
                    throw;
                }
                var failed = entry;
                entry = SlimeNameToElement(DEFAULT_SLIME_NAME);
                try
                {
                    ChangeSlime(entry);
                }
                catch (Exception e2) when (IsLoadFailure(e2))
                {
                    InitPlayMode();
                    throw;
                }
                NotifyFault(FaultText.SlimeFailed, SlimeFailureText(failed, e));
            }
            prefs.SetString("slimeName", entry.name);
            entry.Use();

            int user = 0, purchased = 0;
            foreach (var e in slimeListElems)
            {
                if (e.isUser) user++;
                else if (e.cost > 0 && e.IsPurchased) purchased++;
            }
            AnalyticsEvent("ChangeSlime", new Dictionary<string, object>
            {
                ["slime"] = slimeName.StartsWith(SlimeStorage.USER_SLIME_PREFIX, StringComparison.Ordinal) ? "user" : slimeName,
                ["FPS"] = GetRoundedFPS(),
                ["purchased"] = purchased,
                ["user"] = user,
            });
            InitPlayMode();
        }
        finally
        {
            BusyPanelHide();
            isChangeInProgress = false;
        }
    }

    /// <summary>
    /// Failures of reading or applying a slime, which the switch answers with the default slime. Running
    /// out of memory or a broken program are not the slime's fault and are not hidden.
    /// </summary>
    internal static bool IsLoadFailure(Exception e) =>
        e is FormatException or IOException or UnauthorizedAccessException or InvalidOperationException
            or ArgumentException or InvalidDataException or NotSupportedException or KeyNotFoundException or InvalidCastException;

    /// <summary>The slime's label or name, and what went wrong, for the player's message.</summary>
    private static string SlimeFailureText(SlimeUIElement entry, Exception e)
    {
        string who = string.IsNullOrEmpty(entry.label) ? entry.name : entry.label;
        return who + ": " + e.Message;
    }

    /// <summary>Names, saves and lists the slime in the bowl as a generated slime.</summary>
    public void InitSlimeAndSave(bool createUUID, bool isLocal)
    {
        if (createUUID) slimeUUID = CreateSlimeUUID();
        slimeName = slimeFiles.CreateUserFname(slimeUUID, isLocal, displayLabel);
        slimeFiles.Save(slimeFiles.GetPersistentFname(slimeName), this);
        SaveIcon(slimeFiles.GetPersistentIconFname(slimeName));
        CreateSlimeList();
    }

    public bool SlimeUuidExists(string uuid) => !string.IsNullOrEmpty(uuid) && uuidToSlimeDict.ContainsKey(uuid);

    public SlimeUIElement GetSlimeUIFromUuid(string uuid) => uuidToSlimeDict[uuid];

    // ---- authoring (development mode) ----

    /// <summary>Saves the slime in the bowl under the typed name as a built-in slime, with its icon.</summary>
    public void OnSave()
    {
        if (slimeName.Trim().Length == 0) return;
        if (renderQuality != RenderQuality.High)
        {
            Log.Error("Saving only allowed when RENDER_QUALITY == RenderQuality.High");
            return;
        }
        if (!IsSafeAssetName(slimeName))
        {
            Log.Error("Not a slime name that can be saved: " + slimeName);
            return;
        }
        slimeFiles.Save(slimeFiles.GetAssetFname(slimeName), this);
        SaveIcon(slimeFiles.GetAssetIconFname(slimeName));
        var listFile = Path.Join(slimeFiles.places.assetFolder, "SlimeList.txt");
        if (!File.Exists(listFile)) listFile = Path.Join(slimeFiles.places.assetFolder, SlimeList.RESOURCE_PATH);
        var load = GameUtils.ReadFromFile(listFile, ctx.resources.root);
        var lines = SlimeList.SplitLines(load.error == null ? load.text : "");
        if (!lines.Any(l => l.Split(';')[0] == slimeName)) Log.Message("需要写入");
        ctx.resources.ClearCache();
        CreateSlimeList();
    }

    /// <summary>Loads the slime of the typed name.</summary>
    public void OnLoad()
    {
        if (slimeName.Trim().Length == 0) return;
        ChangeSlime(slimeName);
    }

    /// <summary>The name typed on the save panel becomes the slime's name.</summary>
    public void OnFilenameInputEndEdit(string text)
    {
        Log.Message("fname = " + text);
        slimeName = text;
    }

    /// <summary>
    /// A typed name becomes a file name in the shipped folders: it must stay inside them and be one
    /// the slime list can name.
    /// </summary>
    private static bool IsSafeAssetName(string name) =>
        name.IndexOfAny(new[] { '/', '\\', ';', '&', '\0' }) < 0 && !name.Contains("..") && !name.StartsWith('#') && !name.StartsWith('!');
}
