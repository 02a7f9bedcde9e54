using Gloopa.Engine;

namespace Gloopa;

// The fun area's three games live beside the controller; the screens bind to them by these names.
public partial class Slimer
{
    private GuessingGame? _guessingGame;
    private ColorizeSlime? _colorizeSlime;
    private MonsterSlime? _monsterSlime;

    public GuessingGame guessingGame => _guessingGame ??= new GuessingGame(this);
    public ColorizeSlime colorizeSlime => _colorizeSlime ??= new ColorizeSlime(this);
    public MonsterSlime monsterSlime => _monsterSlime ??= new MonsterSlime(this);

    /// <summary>The controls' targets besides the controller itself, by the names the screen files use.</summary>
    public IReadOnlyDictionary<string, object> ScreenTargets() => new Dictionary<string, object>
    {
        ["GuessingGame"] = guessingGame,
        ["ColorizeSlime"] = colorizeSlime,
        ["MonsterSlime"] = monsterSlime,
        ["GuideManager"] = guideManager,
    };

    /// <summary>
    /// Companions made on first use, by the names the screen files use: the gift screens register
    /// their endings when they are made, so they are made only when a control names them.
    /// </summary>
    public IReadOnlyDictionary<string, Func<object>> LazyScreenTargets() => new Dictionary<string, Func<object>>
    {
        ["GiftCreator"] = () => giftCreator,
        ["GiftReciever"] = () => giftReciever,
    };

    /// <summary>Once the screens are wired: the games find their nodes and register their endings.</summary>
    public void StartFunComponents()
    {
        guessingGame.Start(canvas);
        colorizeSlime.Start(canvas);
        monsterSlime.Start(canvas);
    }

    /// <summary>The camera size at which the slime fills the window edge to edge.</summary>
    public float FittedCameraSize()
    {
        var cam = MainCamera ?? sceneCamera;
        float aspect = cam == null || cam.aspect <= 0 ? 1 : cam.aspect;
        return xSize / 2f / aspect;
    }
}
