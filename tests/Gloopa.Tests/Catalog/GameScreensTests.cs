using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Catalog;

/// <summary>The game with the shipped screens and slime list, started as the desktop starts it.</summary>
public sealed class GameScreensTests : IGame, IDisposable
{
    private readonly EngineContext _ctx;
    private readonly Slimer _slimer;
    private readonly UiSystem _ui;
    private readonly HeadlessHost _host;
    private readonly string _private = TempFolder.Make("screens");
    private readonly List<RawTouch> _touches = new();
    private readonly ShippedScreens _screens;

    public GameScreensTests()
    {
        _ctx = ShippedScreens.FreshContext(new ManualClock(CatalogRig.Start));
        // As on the desktop: the controller first, then the screens, wired at the start.
        _slimer = new Slimer(_ctx, new GameServices { places = ShippedScreens.Places(_private) });
        _screens = new ShippedScreens(_ctx, _slimer, this, _touches, wire: false);
        (_ui, _host) = (_screens.ui, _screens.host);
        _host.Step();
    }

    public void Start() => _slimer.Start();
    public void Update() { _slimer.Update(); _ui.Update(); }

    public void Dispose()
    {
        TempFolder.Remove(_private);
    }

    private Node Find(string name) => GameUtils.FindDeepChild(_slimer.canvas, name) ?? throw new InvalidOperationException("no node " + name);

    private void Tap(Node control) => _screens.TapAt(_screens.CentreOf(control), 5);

    [Fact]
    public void SwitchingThroughEveryBuiltInSlimeKeepsTheResourceCacheWithinItsBound()
    {
        var res = _ctx.resources;
        // All the shipped slimes' resources fit the game's own budget a few times over; a tighter one
        // makes the walk through the list meet it again and again.
        res.budgetBytes = 12L * 1024 * 1024;
        var seen = new HashSet<string>();
        foreach (var name in _slimer.slimeListElems.Where(e => !e.isUser).Select(e => e.name).Distinct().ToList())
        {
            _slimer.OnChangeSlime(name);
            _host.Step();
            Assert.Equal(name, _slimer.slimeName);
            Assert.InRange(res.cachedBytes, 0, res.budgetBytes);
            // The slime in the bowl keeps the textures it read from the resources cached: asking
            // again gives the very same texture, not a second copy.
            foreach (var t in _slimer.slimeMat1!.textures.Values)
            {
                if (t?.reload == null) continue;
                // Under the reduced render quality the texture comes from the reduced folder.
                string path = (res.IsCached<Texture2D>(SlimeStorage.TEXTURE_LOW_PATH + t.name) ? SlimeStorage.TEXTURE_LOW_PATH : SlimeStorage.TEXTURE_PATH) + t.name;
                Assert.True(res.IsCached<Texture2D>(path), path + " of " + name);
                Assert.Same(t, RecipeResources.LoadTexture(res, t.name));
                seen.Add(path);
            }
        }
        // The bound was met: pictures of slimes long gone were let go.
        Assert.Contains(seen, p => !res.IsCached<Texture2D>(p));
    }

    [Fact]
    public void EveryNodeStartUpLooksForIsInTheShippedScreens()
    {
        Assert.True(_slimer.isSceneWired);
        Assert.Empty(_slimer.missingSceneNodes);
        Assert.Equal("_default", _slimer.slimeName);
        Assert.NotNull(_slimer.mesh);
    }

    [Fact]
    public void TheOnboardingHandPressesAndSwipesTheSlime()
    {
        var rest = (Vector3[])_slimer.newPos.Clone();
        bool pressed = false;
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int k = 0; k < 200; k++)
        {
            _host.Step();
            if (_slimer.demoFinger is { touching: true } f)
            {
                pressed = true;
                minX = MathF.Min(minX, f.screenPosition.X);
                maxX = MathF.Max(maxX, f.screenPosition.X);
            }
        }
        Assert.True(pressed);
        Assert.True(maxX - minX > 150, $"the hand swiped {maxX - minX} px");
        Assert.True(_slimer.OnboardPanel!.activeSelf);
        float moved = rest.Zip(_slimer.newPos, (a, b) => Vector3.Distance(a, b)).Max();
        Assert.True(moved > 0.2f, $"the slime moved at most {moved}");
    }

    [Fact]
    public void TheBagOpensTheSelectionAndATabScrollsToItsCategory()
    {
        Tap(Find("BackButton"));
        Assert.Equal(AppState.Select, _slimer.appState);
        Assert.True(_slimer.SlimeSelectPanel!.activeInHierarchy);
        _host.Step(30);

        var tabs = _slimer.CategoryTabRow!.children;
        Assert.Equal(_slimer.categories.Count, tabs.Count);
        Assert.Equal("CategoryBtn (1)", tabs[1].name);
        Assert.Same(tabs[1].GetComponent<RectTransform>(), _slimer.guideManager.guideRects.category_Btn);

        var grid = _slimer.SlimeGrid!.GetComponent<RectTransform>()!;
        // The third tab is on screen whatever the width of the row of tabs.
        int k = Math.Min(2, tabs.Count - 1);
        var header = _slimer.categories.Values.ElementAt(k).GetComponent<RectTransform>()!;
        var view = _slimer.SlimeGrid.parent!.GetComponent<RectTransform>()!;
        Tap(tabs[k]);
        _host.Step(90);
        _ui.Layout(force: true);
        // The header comes to the top, unless the grid ends first: then the view stops at the grid's end.
        float depth = header.localRect.y - grid.localRect.y;
        float pad = _slimer.SlimeGrid.GetComponent<LinearLayoutGroup>()!.padding.bottom;
        float end = MathF.Max(0, grid.localRect.height - view.localRect.height);
        Assert.Equal(MathF.Min(depth - pad, end), -grid.anchoredPosition.Y, 0);

        Tap(Find("SelectCloseButton"));
        Assert.Equal(AppState.Play, _slimer.appState);
        Assert.False(_slimer.SlimeSelectPanel.activeInHierarchy);
        Assert.True(_slimer.slimeMeshHolder.enabled);
    }

    [Fact]
    public void ACardShowsItsNameAndTheCreateCardComesFirst()
    {
        var first = _slimer.SlimeGrid!.children[1];
        Assert.StartsWith("SelectionRow", first.name);
        Assert.StartsWith("CreateButton", first.children[0].name);
        var e = _slimer.SlimeNameToElement("_default");
        var name = GameUtils.FindDeepChild(e.ListButton, "CardName")!;
        Assert.True(name.activeSelf);
        Assert.Equal("slime._default", name.GetComponent<LocalizationText>()!.key);
        Assert.False(GameUtils.FindDeepChild(e.ListButton, "LabelBackground")!.activeSelf);
    }

    [Fact]
    public void TheFunAreaOpensFromThePlayRowAndClosingItBringsThePlayControlsBack()
    {
        // The mini-games are locked until a video opens them; the first tap asks for the video, and
        // the video watched (at once in test mode) opens the fun area the player tapped for.
        Tap(Find("FunButton"));
        Assert.False(Find("FunButtonLock").activeSelf);
        Assert.Contains("openVideo", _slimer.publisher.calls);
        Assert.True(_slimer.FunAreaPanel!.activeInHierarchy);
        Tap(Find("FunCloseButton"));
        Tap(Find("FunButton"));
        Assert.True(_slimer.FunAreaPanel!.activeInHierarchy);
        Assert.False(_slimer.PlayPanel!.activeInHierarchy);
        Tap(Find("FunCloseButton"));
        Assert.False(_slimer.FunAreaPanel.activeInHierarchy);
        Assert.True(_slimer.PlayPanel.activeInHierarchy);
        Assert.True(_slimer.InfoPanel!.activeInHierarchy);
        Assert.Equal(AppState.Play, _slimer.appState);
    }
}
