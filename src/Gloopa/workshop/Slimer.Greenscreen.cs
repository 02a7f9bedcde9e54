using System.Collections;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

// The photo slime: the green-screen base takes a picture the player chooses, half and half with its
// own texture. On the desktop the picture comes from the desktop's file chooser, or from a file
// dropped onto the window at any time while the game waits for one.
public partial class Slimer
{
    /// <summary>Shown while the game waits for a picture: what to do, choose again, cancel.</summary>
    public Node? PickImagePanel;
    private FrameTask? _pickTask;
    private CancellationTokenSource? _pickCancel;

    /// <summary>What the picture wait is doing, for the panel and for tests.</summary>
    public enum PickState { None, Choosing, DropOnly, Loading }
    public PickState pickState { get; private set; }

    public void OnCreateGreenscreen()
    {
        if (prefs.GetInt("GreenScreen", 0) != 0) OnGreenscreenLoad();
        else GreenScreenOnboardPanel?.SetActive(true);
    }

    public void OnGreenscreenLoad()
    {
        LeaveGreenscreenOnboarding();
        LoadMobileImage(false);
    }

    /// <summary>The photo step's explanation is seen and put away: the creation waits for a picture.</summary>
    private void LeaveGreenscreenOnboarding()
    {
        prefs.SetInt("GreenScreen", 1);
        creation.At("GreenSelect");
        GreenScreenOnboardPanel?.SetActive(false);
    }

    /// <summary>
    /// A picture dropped onto the window while the photo step's explanation shows ("you can also drop a
    /// picture onto the window"): that picture, with no chooser in between.
    /// </summary>
    public void OnGreenscreenDrop(string path)
    {
        LeaveGreenscreenOnboarding();
        StartImagePick(path);
    }

    /// <summary>Whether the game is asking for a picture now, so that a file dropped onto the window is one.</summary>
    public bool wantsPicture => pickState is PickState.Choosing or PickState.DropOnly || (GreenScreenOnboardPanel?.activeInHierarchy ?? false);

    public void OnGreenscreenCancel()
    {
        GreenScreenOnboardPanel?.SetActive(false);
        OnCreateStart();
    }

    /// <summary>Opens the desktop's chooser for still pictures (videos are never offered here).</summary>
    public void LoadMobileImage(bool isVideo) => StartImagePick();

    /// <summary>Waits for a picture afresh: <paramref name="dropped"/> if one came already, else the chooser's.</summary>
    private void StartImagePick(string? dropped = null)
    {
        CancelImagePick();
        _pickTask = ctx.tasks.Start(PickImageCR(dropped), "PickImage");
    }

    /// <summary>The panel's "choose a picture" button: the chooser again.</summary>
    public void OnPickImageChoose() => LoadMobileImage(false);

    /// <summary>The panel's cancel: no photo, so the creation ends as a cancel.</summary>
    public void OnPickImageCancel()
    {
        CancelImagePick();
        SetGreenscreen(null);
    }

    /// <summary>Stops waiting for a picture (the chooser's dialog is closed too).</summary>
    public void CancelImagePick()
    {
        _pickCancel?.Cancel();
        if (_pickTask != null) ctx.tasks.Stop(_pickTask);
        _pickTask = null;
        pickState = PickState.None;
        PickImagePanel?.SetActive(false);
    }

    private void ShowPickPanel(PickState state, string? message = null, bool canChoose = true)
    {
        pickState = state;
        if (PickImagePanel == null) return;
        PickImagePanel.SetActive(true);
        var text = GameUtils.FindDeepChild(PickImagePanel, "PickImageText")?.GetComponent<Text>();
        if (text != null)
            text.text = message ?? state switch
            {
                PickState.Choosing => localization.Text("create.pick.choosing", "Choose a picture in the window that opened, or drop one here."),
                PickState.Loading => localization.Text("create.pick.loading", "Loading your picture…"),
                _ => localization.Text("create.pick.drop", "Drop a picture here"),
            };
        ShowChild(PickImagePanel, "PickImageChooseButton", state == PickState.DropOnly && canChoose);
    }

    /// <summary>The size the photo takes: the slime's main texture (512 x 512 for the green-screen base).</summary>
    private (int w, int h) PhotoSize()
    {
        var main = slimeMat1?.mainTexture;
        return main == null ? (512, 512) : (main.width, main.height);
    }

    private IEnumerator PickImageCR(string? dropped = null)
    {
        var cts = _pickCancel = new CancellationTokenSource();
        var (w, h) = PhotoSize();
        Task<PickResult>? pick = null;
        Task<Texture2D>? load = null;
        string chosen = "";
        if (dropped != null)
        {
            chosen = dropped;
            load = StartPictureLoad(chosen, w, h);
            ShowPickPanel(PickState.Loading);
        }
        else
        {
            try
            {
                pick = services.picker.PickAsync(localization.Text("create.pick.title", "Choose a picture for your slime"), cts.Token);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
                Log.Warning("The picture chooser could not open: " + e.Message);
                pick = null;
            }
            if (pick == null) ShowNoChooser();
            else ShowPickPanel(PickState.Choosing);
        }
        try
        {
            while (isCreateActive)
            {
                if (load == null && ctx.input.droppedFiles.Count > 0)
                {
                    // A picture dropped onto the window answers at once; the open chooser is closed.
                    chosen = ctx.input.droppedFiles[0];
                    cts.Cancel();
                    pick = null;
                    load = StartPictureLoad(chosen, w, h);
                    ShowPickPanel(PickState.Loading);
                }
                if (load == null && pick is { IsCompleted: true })
                {
                    var r = pick.Status == TaskStatus.RanToCompletion ? pick.Result : PickResult.Unavailable;
                    if (pick.IsFaulted) Log.Warning("The picture chooser failed: " + pick.Exception?.GetBaseException().Message);
                    pick = null;
                    if (r.kind == PickKind.Picked && r.path != null)
                    {
                        Log.Message("Picture chosen (" + r.via + "): " + r.path);
                        chosen = r.path;
                        load = StartPictureLoad(chosen, w, h);
                        ShowPickPanel(PickState.Loading);
                    }
                    else
                    {
                        // Closed without a choice, or no chooser on this desktop: a drop still works.
                        if (r.kind == PickKind.Unavailable)
                        {
                            Log.Message("No picture chooser on this desktop: waiting for a dropped picture");
                            ShowNoChooser();
                        }
                        else ShowPickPanel(PickState.DropOnly);
                    }
                }
                // A scripted run shows the picture in the frame it was given, however long
                // the decoding takes; a player's frames go on while it decodes.
                if (load != null && ctx.fixedStep) ((IAsyncResult)load).AsyncWaitHandle.WaitOne();
                if (load is { IsCompleted: true })
                {
                    if (load.Status == TaskStatus.RanToCompletion)
                    {
                        pickState = PickState.None;
                        PickImagePanel?.SetActive(false);
                        SetGreenscreen(load.Result);
                        yield break;
                    }
                    var err = load.Exception?.GetBaseException();
                    var (msg, key) = err is PictureException pe ? (pe.Message, pe.key) : (err?.Message ?? "unknown error", "create.pick.damaged");
                    Log.Error("Unable to use the picture " + chosen + ": " + msg);
                    ShowNotification(localization.Text(key, msg));
                    load = null;
                    ShowPickPanel(PickState.DropOnly);
                }
                yield return null;
            }
        }
        finally
        {
            cts.Cancel();
            if (_pickCancel == cts) _pickCancel = null;
        }
    }

    /// <summary>The desktop has no chooser: the panel says so, and how to give a picture all the same.</summary>
    private void ShowNoChooser() => ShowPickPanel(PickState.DropOnly,
        localization.Text("create.pick.nochooser", "This computer has no picture chooser. Drag a picture from your files and drop it onto this window."),
        canChoose: false);

    /// <summary>
    /// Decodes and fits the picture on a worker thread: a photo can take longer than a frame.
    /// The picture is read at no more than twice the slime's texture a side (and at most the picker's
    /// 2048): enough for a smooth fit, and a large photo then costs the game tens of megabytes, not hundreds.
    /// </summary>
    private static Task<Texture2D> StartPictureLoad(string path, int w, int h) =>
        Task.Run(() => TextureScaler.CropAndScale(PictureLoader.Load(path, Math.Clamp(2 * Math.Max(w, h), 64, PictureLoader.MAX_SIDE)), w, h));

    /// <summary>Makes the picture the slime's texture, half and half with the base's own; none ends the creation.</summary>
    public void SetGreenscreen(Texture2D? texture)
    {
        if (texture == null)
        {
            creation.End();
            ctx.tasks.Start(CreateFinalizeCR(true), "CreateFinalizeCR");
            return;
        }
        var mat = slimeMat1;
        var (w, h) = PhotoSize();
        var photo = TextureScaler.CropAndScale(texture, w, h);
        photo.repeat = false;
        photo.name = SlimeStorage.USER_TEXTURE;
        var px = photo.pixelsUnsafe;
        var own = hue.reusablePixels.Length == px.Length ? hue.reusablePixels : mat?.mainTexture?.pixelsUnsafe;
        if (own != null && own.Length == px.Length)
            for (int i = 0; i < px.Length; i++)
            {
                ColorF a = own[i], b = px[i];
                px[i] = new ColorF((a.r + b.r) / 2, (a.g + b.g) / 2, (a.b + b.b) / 2, (a.a + b.a) / 2);
            }
        photo.Apply();
        if (mat != null)
        {
            mat.mainTexture = photo;
            // The photo is now the slime's own picture: saved with the recipe, recoloured from.
            AnalyseSlimeTextureForHue();
        }
        CreateChildrenPanel?.SetActive(true);
        ShowChild(CreateChildrenPanel, "CloseBtn", tutorialComplete);
    }
}
