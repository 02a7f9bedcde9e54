using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

/// <summary>
/// The loading screen before the game: slime pictures take turns, a bar fills over the loading time,
/// and then a start button takes the player into the game.
/// </summary>
public sealed class MenuUI
{
    public const string PANEL_NAME = "StartLoadingPanel";

    /// <summary>The slimes whose pictures the loading screen shows in turn.</summary>
    public static readonly string[] PictureSlimes = { "_default", "bubblegum", "galaxy", "cotton-candy", "crystal-clear", "magicat" };

    public Image? backgroundImage;
    public Slider? progressBar;
    public List<Texture2D> loadingImages = new();
    public float switchInterval = 1f;
    public float loadingTime = 3f;
    public float switchTimer;
    public int currentImageIndex;
    public float startTime;
    public bool isFinish;
    public List<Node> Btns = new();

    private readonly GameTime _time;
    private readonly Node? _panel;
    private readonly Action _loadGame;
    private readonly Constant _publisher;

    /// <summary>Set once the player has started the game.</summary>
    public bool started { get; private set; }

    /// <summary>Builds the screen's parts from the canvas; reports the loading screen to the host.</summary>
    public MenuUI(Node canvas, ResourceStore resources, GameTime time, Constant publisher, Action loadGame)
    {
        _time = time;
        _publisher = publisher;
        _loadGame = loadGame;
        _panel = GameUtils.FindDeepChild(canvas, PANEL_NAME);
        backgroundImage = GameUtils.FindDeepChild(_panel, "LoadingImage")?.GetComponent<Image>();
        progressBar = GameUtils.FindDeepChild(_panel, "LoadingProgress")?.GetComponent<Slider>();
        var start = GameUtils.FindDeepChild(_panel, "LoadingStartButton");
        if (start != null)
        {
            Btns.Add(start);
            start.SetActive(false);
            start.GetComponent<Button>()?.onClick.AddListener(startGame);
            KeyButtons.Assign(start);
        }
        foreach (var name in PictureSlimes)
            if (RecipeResources.LoadTextureFile(resources, SlimeStorage.ICON_PATH + name) is { } pic) loadingImages.Add(pic);
        if (_panel == null) Log.Error("The loading screen has no " + PANEL_NAME);
        _publisher.changeState(1);
    }

    /// <summary>Shows the screen and starts the clock.</summary>
    public void Start()
    {
        _panel?.SetActive(true);
        startTime = _time.unscaledTime;
        ShowPicture();
    }

    public void Update()
    {
        if (isFinish) return;
        float progress = Math.Clamp((_time.unscaledTime - startTime) / loadingTime, 0f, 1f);
        if (progressBar != null) progressBar.value = progress;
        switchTimer += _time.unscaledDeltaTime;
        if (switchTimer >= switchInterval && loadingImages.Count > 0)
        {
            switchTimer = 0;
            currentImageIndex = (currentImageIndex + 1) % loadingImages.Count;
            ShowPicture();
        }
        if (progress >= 1f)
        {
            foreach (var b in Btns) b.SetActive(true);
            progressBar?.node.SetActive(false);
            GameUtils.FindDeepChild(_panel, "LoadingText")?.SetActive(false);
            isFinish = true;
        }
    }

    private void ShowPicture()
    {
        if (backgroundImage == null || loadingImages.Count == 0) return;
        backgroundImage.sprite = loadingImages[currentImageIndex];
    }

    /// <summary>The start button: tells the host, then the game comes in.</summary>
    public void startGame()
    {
        if (started) return;
        started = true;
        _publisher.changeState(2);
        _panel?.SetActive(false);
        _loadGame();
    }
}
