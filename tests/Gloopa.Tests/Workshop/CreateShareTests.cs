using Gloopa.Engine.UI;
using Gloopa.Engine;
using Gloopa.Tests.Recording;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Workshop;

/// <summary>The done screen's share: the new slime's picture as a PNG, through the recording's share buttons.</summary>
public sealed class CreateShareTests : IDisposable
{
    private readonly RecordingGame g = new();
    private readonly Texture2D _picture = new(6, 4, "done");

    public CreateShareTests()
    {
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 6; x++)
                _picture.SetPixel(x, y, new ColorF(x / 5f, y / 3f, 0.5f, 1));
        g.slimer.DoneSlimeImage!.texture = _picture;
        g.slimer.displayLabel = "Minty";
        // The workshop's done screen, as the end of a creation leaves it.
        g.slimer.CreatePanel!.SetActive(true);
        g.slimer.CreateDonePanel!.SetActive(true);
        g.host.Step();
    }

    public void Dispose() => g.Dispose();

    private string pngPath => Path.Combine(g.privateFolder, Slimer.SHARE_CREATE_NAME);
    private string local => g.ctx.time.UtcNow.ToLocalTime().ToString("yyyy-MM-dd HH.mm.ss");

    [Fact]
    public void The_share_writes_the_finished_picture_and_save_puts_a_png_in_the_pictures_folder()
    {
        g.slimer.build.productPage = "https://slimes.example/get";
        g.slimer.OnCreateShare();
        Assert.True(g.slimer.CreateSharePanel!.activeSelf);
        Assert.Same(_picture, g.Find("CreateShareImage").GetComponent<RawImage>()!.texture);
        var png = File.ReadAllBytes(pngPath);
        var back = RecipeTextures.DecodePng(png, "back");
        Assert.Equal(_picture.ToRgba32TopDown(), back.ToRgba32TopDown());
        Assert.Equal((pngPath, "ShareCreate"), (g.slimer.GetShareImagePath(), g.slimer.recorder.shareAnalyticsName));
        Assert.EndsWith("Check it out here: https://slimes.example/get", g.slimer.recorder.shareMessage);

        // The card's own Save button, tapped as a player would.
        g.Tap("CreateShareSaveButton");
        var saved = Path.Combine(g.desktop.picturesFolder, $"Gloopa Minty {local}.png");
        Assert.Equal(png, File.ReadAllBytes(saved));
        Assert.Equal("Saved to " + saved, g.slimer.toastShowing);
        Assert.Equal((1, 0), (g.prefs.GetInt("ShareCount", 0), g.prefs.GetInt("ShareExCount", 0)));
        Assert.Equal("Save.savetodevice", Assert.Single(g.analytics.Named("ShareCreate"))["shareTarget"]);
        Assert.Empty(g.analytics.Named("ShareCreateEx"));
        Assert.Empty(g.analytics.Named("Share"));

        g.Tap("CreateShareOpenButton");
        Assert.Equal(new[] { saved }, g.desktop.opened);

        // Back shuts the card and stays in the workshop: the play mode's close is not run.
        g.Tap("CreateShareBackButton");
        Assert.False(g.slimer.CreateSharePanel.activeSelf);
        Assert.True(g.slimer.CreateDonePanel!.activeInHierarchy);
    }

    [Fact]
    public void Copy_puts_the_png_on_the_clipboard_as_a_png_and_a_new_creation_saves_a_new_copy()
    {
        g.slimer.OnCreateShare();
        g.Tap("CreateShareCopyButton");
        var (data, mime) = Assert.Single(g.desktop.copied);
        Assert.Equal("image/png", mime);
        Assert.Equal(File.ReadAllBytes(pngPath), data);
        var named = g.slimer.toastShowing!["Picture copied: paste it into a chat or a document. The file is ".Length..];
        Assert.StartsWith(g.desktop.picturesFolder, named);
        Assert.Equal(File.ReadAllBytes(pngPath), File.ReadAllBytes(named));
        Assert.Equal((1, 1), (g.prefs.GetInt("ShareCount", 0), g.prefs.GetInt("ShareExCount", 0)));

        Assert.Equal(Path.Combine(g.desktop.picturesFolder, $"Gloopa Minty {local}.png"), named);
        // Saving that same picture keeps no second copy.
        g.slimer.OnShareRecording("Save");
        Assert.Single(Directory.GetFiles(g.desktop.picturesFolder, "*.png"));

        // An unnamed creation still stands on the workshop's base: the copy is "my slime", not the base's inner name.
        g.slimer.displayLabel = "";
        g.slimer.slimeName = "__proto-pearl";
        g.slimer.OnCreateShare();
        g.slimer.OnShareRecording("Save");
        Assert.True(File.Exists(Path.Combine(g.desktop.picturesFolder, $"Gloopa my slime {local}.png")));
        Assert.Equal(2, Directory.GetFiles(g.desktop.picturesFolder, "*.png").Length);
    }

    [Fact]
    public void A_picture_that_cannot_be_written_is_told_and_opens_no_share()
    {
        // A folder stands where the picture should go.
        Directory.CreateDirectory(pngPath);
        g.slimer.OnCreateShare();
        Assert.StartsWith("Could not prepare the picture to share: ", g.slimer.lastNotification);
        Assert.False(g.slimer.CreateSharePanel!.activeSelf);
        Assert.Equal("", g.slimer.GetShareImagePath());
        Assert.Empty(Directory.GetFiles(g.privateFolder, "*.tmp"));
    }
}
