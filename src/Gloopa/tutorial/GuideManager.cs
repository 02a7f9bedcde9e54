using System.Collections;
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

/// <summary>
/// The first-run tour: a dark veil with a hole over the one control to use next and a hand or an arrow
/// beside it, from the first swipe through the workshop to the first purchase. Each control of the tour
/// reports itself when it is clicked (<see cref="GuideClick"/>), and its name decides the next step.
/// Only completion is kept: a player who leaves in the middle starts the tour again at the first swipe.
/// </summary>
public sealed class GuideManager
{
    /// <summary>The stored flag of a completed tour.</summary>
    public const string GUIDED_KEY = "Guided";

    /// <summary>
    /// Canvas units per unit of a step's pointer offset. The offsets were laid out on a stage ten units
    /// high; our portrait canvas is 1920 high, so one unit is 192, with y turned to grow downwards.
    /// </summary>
    public const float OFFSET_UNIT = 192f;

    /// <summary>Seconds (real time) between the category tab and the pointer on the slime card.</summary>
    public const float GET_STEP_DELAY = 0.1f;

    public GuideMask? mask;
    /// <summary>The pointer group; it holds <see cref="hand"/> and <see cref="arrow"/>.</summary>
    public Node? guide;
    public Node? hand, arrow;
    public Slimer? slimer;
    /// <summary>The controls the tour's steps point at.</summary>
    public GuideRects guideRects = new();
    /// <summary>The lock over the mini-game button until a video opens it.</summary>
    public Node? funButtonLock;

    private bool _guiding;
    private UiSystem? _listening;
    private FrameTask? _pending;

    private readonly GameServices _services;
    private ISettings _prefs => _services.settings;

    public GuideManager(GameServices services)
    {
        _services = services;
        HideGuideMask();
    }

    /// <summary>A step shows now: the veil is up, and play earns nothing meanwhile.</summary>
    public bool guiding
    {
        get => _guiding;
        // Tests of what the game does while a step shows set it without a control to point at.
        internal set => _guiding = value;
    }

    /// <summary>The tour has been completed once; setting it stores "Guided".</summary>
    public bool guided
    {
        get => _prefs.GetInt(GUIDED_KEY, 0) == 1;
        set
        {
            _prefs.SetInt(GUIDED_KEY, value ? 1 : 0);
            _prefs.Save();
        }
    }

    /// <summary>The target of the step that shows, for tests and logs.</summary>
    public RectTransform? currentTarget => mask?.target ?? _targetWithoutMask;
    private RectTransform? _targetWithoutMask;

    /// <summary>The pointer's offset from its target, in canvas units (y down).</summary>
    public Vector2 pointerOffset { get; private set; }

    /// <summary>Whether the pointer of the step that shows is the hand (else the arrow).</summary>
    public bool showsHand { get; private set; }

    /// <summary>
    /// Finds the veil, the pointer and the tour's fixed targets under the canvas, and listens to the
    /// interface's clicks so that every control reports itself. Called when the scene is wired.
    /// </summary>
    public void Wire(Slimer owner, Node? canvas)
    {
        slimer = owner;
        mask = GameUtils.FindDeepChild(canvas, "GuideMask")?.GetComponent<GuideMask>();
        guide = GameUtils.FindDeepChild(canvas, "Guide");
        hand = GameUtils.FindDeepChild(guide, "Hand");
        arrow = GameUtils.FindDeepChild(guide, "Arrow");
        funButtonLock = GameUtils.FindDeepChild(canvas, "FunButtonLock");
        ShowFunLockAsStored();
        var pointer = guide?.GetComponent<GuidePointer>() ?? guide?.AddComponent(new GuidePointer());
        if (pointer != null) pointer.manager = this;
        var boost = GameUtils.FindDeepChild(canvas, "CoinSpeedButton");
        if (boost?.parent != null && boost.parent.GetComponent<CoinSpeedButton>() == null)
            boost.parent.AddComponent(new CoinSpeedButton { slimer = owner, button = boost, label = GameUtils.FindDeepChild(boost, "CoinSpeedNext")?.GetComponent<Text>() });
        guideRects.back_Btn ??= Rect(canvas, "BackButton");
        guideRects.buy_Btn ??= Rect(GameUtils.FindDeepChild(canvas, "SlimeAvailablePanel"), "BuyButton");
        HideGuideMask();
        // Once the tour is done, the swipe hint has nothing left to lead to.
        if (guided) owner.OnboardPanel?.SetActive(false);
        ListenToClicks();
    }

    /// <summary>Every button click of the running interface reaches <see cref="GuideClick"/>.</summary>
    public void ListenToClicks()
    {
        var ui = slimer?.ctx.ui;
        if (ui == null || ReferenceEquals(ui, _listening)) return;
        if (_listening != null) _listening.Clicked -= GuideClick;
        _listening = ui;
        ui.Clicked += GuideClick;
    }

    private static RectTransform? Rect(Node? root, string name) => GameUtils.FindDeepChild(root, name)?.GetComponent<RectTransform>();

    /// <summary>Shows a step: the veil with its hole over the target, and the hand or the arrow beside it.</summary>
    public void SetGuideMask(object? target, Vector3 offset, bool showHand)
    {
        var rect = target switch
        {
            RectTransform r => r,
            Node n => n.GetComponent<RectTransform>(),
            _ => null,
        };
        StopPending();
        ListenToClicks();
        if (rect == null)
        {
            // A step without its control would hold the player under a closed veil; skip it instead.
            Log.Warning("Guide step has no control to point at; the step is skipped");
            HideGuideMask();
            return;
        }
        if (!ReferenceEquals(rect, currentTarget) || !_guiding) Log.Message("Guide points at " + rect.node.name);
        _guiding = true;
        _targetWithoutMask = rect;
        if (mask != null)
        {
            mask.node.SetActive(true);
            mask.SetTarget(rect);
        }
        showsHand = showHand;
        hand?.SetActive(showHand);
        arrow?.SetActive(!showHand);
        pointerOffset = new Vector2(offset.X, -offset.Y) * OFFSET_UNIT;
        guide?.SetActive(true);
        guide?.GetComponent<GuidePointer>()?.Place();
    }

    /// <summary>Hides the veil and the pointer; play earns again.</summary>
    public void HideGuideMask()
    {
        _guiding = false;
        _targetWithoutMask = null;
        guide?.SetActive(false);
        if (mask != null)
        {
            mask.SetTarget(null);
            mask.node.SetActive(false);
        }
    }

    /// <summary>A control reports that it was used; while a step shows, its name decides the next one.</summary>
    public void GuideClick(Node node)
    {
        if (!_guiding) return;
        switch (node.name)
        {
            case "ProtoBtn (2)":
            case "ColorBtn (1)":
            case "ChildBtn (2)":
                HideGuideMask();
                break;
            case "BackButton":
                // The create card sits at the top of the selection sheet; the hand taps it from below right.
                SetGuideMask(guideRects.create_Btn, new Vector3(0.5f, -0.35f, 0), true);
                break;
            case "CreateCompleteButton":
                SetGuideMask(guideRects.category_Btn, new Vector3(0.5f, -0.3f, 0), true);
                break;
            case "CategoryBtn (1)":
                HideGuideMask();
                // The grid slides to the category first; the pointer waits a moment, in real time, so a
                // paused game cannot hold it back.
                if (slimer != null) _pending = slimer.ctx.tasks.Start(PointAtSlimeCard(), "GuideGetStep");
                break;
            case "Slime":
                SetGuideMask(guideRects.buy_Btn, new Vector3(1, -0.2f, 0), true);
                break;
            case "BuyButton":
                HideGuideMask();
                guided = true;
                Log.Message("Guide complete");
                _services.publisher.changeState(5);
                break;
        }
    }

    private IEnumerator PointAtSlimeCard()
    {
        yield return new WaitRealSeconds(GET_STEP_DELAY);
        _pending = null;
        SetGuideMask(guideRects.get_Btn, new Vector3(1, 0.35f, 0), true);
    }

    private void StopPending()
    {
        if (_pending == null) return;
        slimer?.ctx.tasks.Stop(_pending);
        _pending = null;
    }

    /// <summary>The stored mark of the mini-games unlocked: once paid for, they stay open.</summary>
    public const string FUN_UNLOCKED_KEY = "FunUnlocked";

    /// <summary>
    /// Bound to the locked mini-game button: a rewarded video opens it, for good, and the fun area the
    /// player tapped for opens at once.
    /// </summary>
    public void unlockFunButton()
    {
        _services.publisher.openVideo(() =>
        {
            Log.Message("解锁小游戏");
            funButtonLock?.SetActive(false);
            _prefs.SetInt(FUN_UNLOCKED_KEY, 1);
            if (slimer == null) return;
            slimer.OnFunShow("unlock");
            slimer.OnFunState(true);
        }, "video.reward.fun");
    }

    /// <summary>
    /// The lock over the mini-game button shows only while it can still be paid for: not once it has
    /// been, and not where no video can ever be watched (the games would be out of reach for good).
    /// </summary>
    public void ShowFunLockAsStored()
    {
        bool locked = _prefs.GetInt(FUN_UNLOCKED_KEY, 0) == 0 && _services.publisher.canWatchVideos;
        funButtonLock?.SetActive(locked);
    }

    /// <summary>The tutorial's own coin-speed button: the same step as the offer, told with a tip.</summary>
    public void addCoinSpeed() => _services.publisher.openVideo(() =>
    {
        slimer?.CoinSpeedStep();
        _services.publisher.showTip("金币产出速度以提升");
    }, "video.reward.coinspeed");
}
