using Gloopa.Engine;

namespace Gloopa;

/// <summary>Whether the slime is on screen and playable, or the slime list is open.</summary>
public enum AppState { Play = 0, Select = 1 }

// The small pieces of app state other screens consult, the fun area, and going to the background.
public partial class Slimer
{
    /// <summary>Creations, and slime changes, counted towards the next ad.</summary>
    public int AD_CREATE_COUNTER_MAX = 3, AD_CHANGE_COUNTER_MAX = 6;
    /// <summary>Minutes at least between two ads.</summary>
    public float AD_DELAY_MINUTES = 1.3f;
    /// <summary>Minutes from start-up until the first ad may show.</summary>
    public float AD_INITIAL_DELAY_MINUTES = 1f / 3f;
    /// <summary>The last time an ad was shown (UTC); start-up sets it so the first one waits a little.</summary>
    public DateTime lastAdTime;

    public AppState appState = AppState.Play;

    /// <summary>Game hours after which a returning player's ad counters start over.</summary>
    public const double AD_COUNTER_RESET_HOURS = 4;

    /// <summary>Back to play: the play controls shown, the slime centred and the camera as at start.</summary>
    public void InitPlayMode()
    {
        PlayPanel?.SetActive(true);
        SlimeSelectPanel?.SetActive(false);
        if (SharePanel?.activeSelf ?? false) ReleaseRecordingPictures();
        SharePanel?.SetActive(false);
        if (isCurrencyActive) InfoPanel?.SetActive(true);
        slimeNode.localPosition = System.Numerics.Vector3.Zero;
        // The slime's resting scale is the one that fills this window edge to edge.
        SlimeScene.FitToScreen(ctx, xSize, ySize);
        if (MainCamera != null && initialCameraSize > 0 && ctx.screenWidth == initialScreenWidth && ctx.screenHeight == initialScreenHeight)
            MainCamera.orthographicSize = initialCameraSize;
        appState = AppState.Play;
        // Back in play the fun area is over, however it was left (a gift opened from it, say):
        // play earns again.
        FunState = false;
        appTimer.Start(TimerSection.playTime);
    }

    /// <summary>
    /// The play screen's view without the rest of play mode: the slime centred and filling this window,
    /// the bowl's larger sheet and (in a wide window) its sideways camera undone.
    /// </summary>
    private void FitPlayView()
    {
        FitBowlView();
        slimeNode.localPosition = System.Numerics.Vector3.Zero;
        SlimeScene.FitToScreen(ctx, xSize, ySize);
    }

    /// <summary>A held key, but only in development mode: shortcuts that never reach a player.</summary>
    public bool IsEditorKey(Key key) => ctx.devMode && ctx.input.GetKey(key);

    public void BusyPanelShow() => BusyPanel?.SetActive(true);
    public void BusyPanelHide() => BusyPanel?.SetActive(false);

    /// <summary>The fun area is open: nothing earns credits meanwhile.</summary>
    public bool FunState;

    /// <summary>While the fun area is open nothing earns credits.</summary>
    public void OnFunState(bool state) => FunState = state;

    public void OnFunShow(string source)
    {
        AnalyticsEvent("FunShow", new Dictionary<string, object> { ["source"] = source });
        FunShow();
    }

    public void FunShow()
    {
        DisableMainUI();
        FunAreaPanel?.SetActive(true);
        OnChangeState(7);
    }

    public void OnFunHide()
    {
        FunAreaPanel?.SetActive(false);
        RevertToPreviousState();
        OnChangeState(5);
    }

    /// <summary>The host hides the game (time stops) and shows it again.</summary>
    public void OnHideGame(bool isGameShown) => ctx.time.timeScale = isGameShown ? 1f : 0f;

    /// <summary>The app goes to the background (or closes) and comes back.</summary>
    public void OnPause(bool paused)
    {
        var now = ctx.time.UtcNow;
        if (paused)
        {
            prefs.SetPrefsDate("lastSessionTime", now);
            var data = appTimer.GetAnalyticsData();
            data["notifications"] = ScheduleNotifications();
            AnalyticsEvent("Pause", data);
            prefs.Save();
        }
        else
        {
            appTimer.ResetAll();
            var last = prefs.GetPrefsDate("lastSessionTime", now);
            double hours = (now - AsUtc(last)).TotalHours;
            if (hours > AD_COUNTER_RESET_HOURS || !prefs.HasKey("AdCreateCounter"))
            {
                prefs.SetInt("AdCreateCounter", AD_CREATE_COUNTER_MAX - 2);
                prefs.SetInt("AdChangeCounter", AD_CHANGE_COUNTER_MAX - 3);
            }
            CancelNotifications();
        }
    }

    /// <summary>Stored dates without a zone (the old players' first-run date) count as UTC.</summary>
    internal static DateTime AsUtc(DateTime d) => d.Kind switch
    {
        DateTimeKind.Utc => d,
        DateTimeKind.Local => d.ToUniversalTime(),
        _ => DateTime.SpecifyKind(d, DateTimeKind.Utc),
    };
}
