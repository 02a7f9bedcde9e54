using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.Catalog;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Gifts;

/// <summary>
/// The game with its shipped screens and a private folder of its own, as the desktop starts it, with
/// recording analytics and a recording desktop.
/// </summary>
public sealed class GiftGame : IGame, IDisposable
{
    public readonly EngineContext ctx;
    public readonly Slimer slimer;
    public readonly UiSystem ui;
    public readonly HeadlessHost host;
    public readonly ManualClock clock = new(CatalogRig.Start);
    public readonly string privateFolder = TempFolder.Make("gifts");
    public readonly RecordingAnalytics analytics = new();
    public readonly RecordingDesktopTools desktop = new();
    public readonly List<RawTouch> touches = new();
    private readonly ShippedScreens _screens;

    public GiftGame(bool dev = false)
    {
        desktop.downloadFolder = Path.Combine(privateFolder, "..", Path.GetFileName(privateFolder) + "-downloads");
        ctx = ShippedScreens.FreshContext(clock, dev);
        slimer = new Slimer(ctx, new GameServices { places = ShippedScreens.Places(privateFolder), analytics = analytics, desktop = desktop });
        _screens = new ShippedScreens(ctx, slimer, this, touches);
        (ui, host) = (_screens.ui, _screens.host);
        host.Step();
    }

    public void Start() => slimer.Start();
    public void Update() { slimer.Update(); ui.Update(); }

    public void Dispose()
    {
        foreach (var d in new[] { privateFolder, desktop.downloadFolder })
            TempFolder.Remove(d);
    }

    public Node Find(string name) => GameUtils.FindDeepChild(slimer.canvas, name) ?? throw new InvalidOperationException("no node " + name);

    public System.Numerics.Vector2 CentreOf(Node control) => _screens.CentreOf(control);

    public void Tap(string control)
    {
        var n = Find(control);
        Assert.True(n.activeInHierarchy, control + " is not on screen");
        _screens.TapAt(_screens.CentreOf(n), 7);
    }

    /// <summary>
    /// Steps until the condition holds: ten seconds of frames, and longer while a worker the game waits
    /// for (reading a gift) has not had its turn, since other tests' workers run beside it; at most
    /// twenty real seconds.
    /// </summary>
    public void StepUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        for (int k = 0; !done() && (k < 600 || DateTime.UtcNow < until); k++)
        {
            host.Step();
            if (k >= 600) Thread.Sleep(1);
        }
        Assert.True(done(), "gave up waiting for " + what);
    }

    /// <summary>Every file under the private folder, with its size: what a failure must leave as it was.</summary>
    public SortedDictionary<string, long> Files() =>
        new(Directory.GetFiles(privateFolder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(privateFolder, f), f => new FileInfo(f).Length), StringComparer.Ordinal);

    /// <summary>The recipe of the slime in the bowl with a fresh identity: what a friend's gift carries.</summary>
    public SlimeData FriendsRecipe(string? uuid = null)
    {
        var d = SlimeData.Capture(slimer);
        d.slimeUUID = uuid ?? Slimer.CreateSlimeUUID();
        return d;
    }

    /// <summary>Keeps a slime made on this device, with that uuid, and lists it.</summary>
    public string SaveOwnSlime(string uuid, string label, bool isLocal = true)
    {
        var d = FriendsRecipe(uuid);
        var name = slimer.slimeFiles.CreateUserFname(uuid, isLocal, label);
        slimer.slimeFiles.SaveSlimeData(slimer.slimeFiles.GetPersistentFname(name), d);
        slimer.CreateSlimeList();
        return name;
    }

    public static string Link(SlimeData recipe, string label = "Bubbles", string cb = "FF8000", string cr = "0000FF") =>
        "gloopa://gift/slime?v=2.1.0&t=gift&l=" + Uri.EscapeDataString(label) + "&m=&cb=" + cb + "&cr=" + cr +
        "&d=" + SlimeStorage.ToBase64Compressed(recipe);

    /// <summary>Opens the link as a player does: the dialog, then the open button, then waits for the task.</summary>
    /// <summary>Whether the last gift opened showed its wrapped box (a refused or owned one shows none).</summary>
    public bool boxShown;

    public void OpenGift(string link)
    {
        slimer.giftReciever.Init(link);
        host.Step();
        boxShown = Find("OpenGiftButton").activeInHierarchy;
        if (boxShown) Tap("OpenGiftButton");
        StepUntil(() => !slimer.giftReciever.isOpening, "the gift to open");
        host.Step(2);
    }
}
