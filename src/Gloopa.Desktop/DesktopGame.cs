using Gloopa.Engine;

namespace Gloopa.Desktop;

/// <summary>
/// The game as the window runs it: the publisher's reward receiver beside the slime's scene, ticked
/// every frame like the scene itself.
/// </summary>
public sealed class DesktopGame : IGame
{
    private readonly EngineContext _ctx;
    private readonly Slimer _slimer;
    private readonly RewardNode _reward;

    public DesktopGame(EngineContext ctx, Slimer slimer, RewardNode reward)
    {
        _ctx = ctx;
        _slimer = slimer;
        _reward = reward;
    }

    public void Start() => _slimer.Start();

    public void Update()
    {
        _reward.Update(_ctx);
        _slimer.Update();
    }

    public void OnPause(bool paused) => _slimer.OnPause(paused);
}
