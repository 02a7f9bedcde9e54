using Gloopa.Engine.UI;

namespace Gloopa.Tests.Shell;

public sealed class ToastTests
{
    [Fact]
    public void A_toast_shows_for_two_seconds_and_a_newer_one_replaces_it()
    {
        var g = new ShellGame();
        var toast = g.Find("Toast");
        var text = g.Find("ToastText").GetComponent<Text>()!;
        g.slimer.ShowToast("Saved");
        g.host.Step();
        Assert.True(toast.activeInHierarchy);
        Assert.Equal("Saved", text.text);

        for (int i = 0; i < 60; i++) g.host.Step(); // about one second at the default step
        g.slimer.ShowToast("Copied");
        for (int i = 0; i < 90; i++) g.host.Step();
        // The first toast's time ran out, but the newer one keeps showing for its own two seconds.
        Assert.True(toast.activeInHierarchy);
        Assert.Equal("Copied", text.text);

        for (int i = 0; i < 40; i++) g.host.Step();
        Assert.False(toast.activeInHierarchy);
        Assert.Null(g.slimer.toastShowing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_message_of_two_lines_shows_both_and_is_logged_as_one_line(bool notification)
    {
        var g = new ShellGame();
        using var log = new LogCapture(thisThreadOnly: true);
        const string text = "Unable to open gift:\nBlue Stars";
        if (notification) g.slimer.ShowNotification(text);
        else g.slimer.ShowToast(text);
        g.host.Step();
        var shown = g.Find(notification ? "NotificationText" : "ToastText").GetComponent<Text>()!.text;
        Assert.EndsWith("\nBlue Stars", shown);
        // One entry a message: the label after the break is part of it, not a line of its own.
        var logged = Assert.Single(log.messages, m => m.Contains("Blue Stars"));
        Assert.Equal((notification ? "Notification: " : "Toast: ") + "Unable to open gift:\\x0ABlue Stars", logged);
    }
}

public sealed class NotificationTests
{
    [Fact]
    public void A_notification_shows_its_text_until_its_button_closes_it()
    {
        var g = new ShellGame();
        g.slimer.ShowNotification("Error: Video Unavailable");
        g.host.Step();
        Assert.True(g.Find("NotificationPanel").activeInHierarchy);
        // The game's fixed English message shows in the player's language (this game plays in Chinese).
        Assert.Equal("出错了：视频暂时无法播放", g.Find("NotificationText").GetComponent<Text>()!.text);
        Assert.Equal("Error: Video Unavailable", g.slimer.lastNotification);
        g.Tap("NotificationOkButton");
        Assert.False(g.Find("NotificationPanel").activeInHierarchy);
    }
}
