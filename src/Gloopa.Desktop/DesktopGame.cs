using Gloopa.Engine;

namespace Gloopa.Desktop;

/// <summary>
/// The game as the window runs it: the publisher's reward receiver beside the slime's scene, ticked
/// every frame, and the loading screen before the game when there is one: the game itself starts
/// only when the player presses its start button.
/// </summary>
public sealed class DesktopGame : IGame
{
    private readonly EngineContext _ctx;
    private readonly Slimer _slimer;
    private readonly RewardNode _reward;
    private MenuUI? _menu;
    private bool _started;

    public DesktopGame(EngineContext ctx, Slimer slimer, RewardNode reward)
    {
        _ctx = ctx;
        _slimer = slimer;
        _reward = reward;
    }

    /// <summary>The loading screen is done and waits for its start button: nothing moves until the player presses it.</summary>
    public bool waitingForStart => _menu is { isFinish: true, started: false };

    /// <summary>Puts the loading screen in front of the game; call before the window runs.</summary>
    public void ShowLoadingScreen(Node canvas) =>
        _menu = new MenuUI(canvas, _ctx.resources, _ctx.time, _slimer.publisher, StartSlime);

    public void Start()
    {
        if (_menu != null) _menu.Start();
        else StartSlime();
    }

    private void StartSlime()
    {
        if (_started) return;
        _started = true;
        _slimer.Start();
    }

    public void Update()
    {
        _reward.Update(_ctx, _slimer.prefs);
        if (!_started)
        {
            _menu?.Update();
            return;
        }
        _slimer.Update();
    }

    public void OnPause(bool paused)
    {
        // Before the game has started there is nothing of the player's to keep.
        if (_started) _slimer.OnPause(paused);
    }
}
