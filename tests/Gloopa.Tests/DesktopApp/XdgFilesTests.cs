/*
 * Feeds made-up environments and files to the code that picks folders, reads user-dirs.dirs, names
 * the handoff socket and prepares the log, then checks the paths that come back. With builds each
 * XdgDirs over a small lookup, so the variables of the machine running the tests don't matter
 * there. Files are written only inside TempFolder directories, which are disposed when their test
 * ends. The log test sets and reads Unix file modes, so it needs a system that has them.
 */
using System.Text;
using Gloopa.Engine;
using Gloopa.Platform;

namespace Gloopa.Tests.DesktopApp;

public class XdgFilesTests
{
    /// <summary>
    /// A name that is not listed yields null, which is how an unset variable looks to XdgDirs.
    /// Listing the same name twice throws in ToDictionary, so no row may pass HOME again.
    /// </summary>
    private static XdgDirs With(params (string name, string value)[] vars)
    {
        var map = vars.ToDictionary(v => v.name, v => v.value);
        return new XdgDirs(n => map.TryGetValue(n, out var v) ? v : null);
    }

    /// <summary>
    /// Each row sets one variable and expects the other two folders to stay at their defaults under
    /// HOME. "rel/data" and "./state" are not absolute, "~/cache" is not either because the tilde
    /// is not expanded, and an empty value counts as unset.
    /// </summary>
    [Theory]
    [InlineData("XDG_DATA_HOME", "/x/data", "/x/data", "/h/.local/state", "/h/.cache")]
    [InlineData("XDG_DATA_HOME", "rel/data", "/h/.local/share", "/h/.local/state", "/h/.cache")]
    [InlineData("XDG_STATE_HOME", "/x/state", "/h/.local/share", "/x/state", "/h/.cache")]
    [InlineData("XDG_STATE_HOME", "./state", "/h/.local/share", "/h/.local/state", "/h/.cache")]
    [InlineData("XDG_CACHE_HOME", "/x/cache", "/h/.local/share", "/h/.local/state", "/x/cache")]
    [InlineData("XDG_CACHE_HOME", "~/cache", "/h/.local/share", "/h/.local/state", "/h/.cache")]
    [InlineData("XDG_DATA_HOME", "", "/h/.local/share", "/h/.local/state", "/h/.cache")]
    public void Base_folders_come_from_absolute_variables_and_relative_ones_are_ignored(string name, string value, string data, string state, string cache)
    {
        var x = With(("HOME", "/h"), (name, value));
        Assert.Equal((data, state, cache), (x.dataHome, x.stateHome, x.cacheHome));
        Assert.Equal(Path.Combine(data, "gloopa"), x.dataFolder);
        Assert.Equal(Path.Combine(state, "gloopa"), x.stateFolder);
    }

    /// <summary>
    /// The value must be quoted and either absolute or below $HOME, and escaped quotes are
    /// unescaped. The home folder itself, with or without a trailing slash, gives null rather than
    /// a pictures folder. The last row shows that another key's folder is not taken instead.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/h/Bilder")]
    [InlineData("XDG_PICTURES_DIR=\"/media/photos\"", "/media/photos")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/My \\\"Pics\\\"\"", "/h/My \"Pics\"")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null)]
    [InlineData("XDG_PICTURES_DIR=\"$HOME\"", null)]
    [InlineData("XDG_PICTURES_DIR=\"relative/pics\"", null)]
    [InlineData("XDG_PICTURES_DIR=$HOME/unquoted", null)]
    [InlineData("# XDG_PICTURES_DIR=\"$HOME/commented\"", null)]
    [InlineData("XDG_DOWNLOAD_DIR=\"$HOME/Downloads\"", null)]
    public void The_pictures_folder_is_read_from_user_dirs_without_the_tool(string line, string? expected)
    {
        using var config = new TempFolder("xdgcfg");
        // The comment and the desktop entry come first so that the reader has to skip lines before
        // it finds the one under test.
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\n" + line + "\n");
        var x = With(("HOME", "/h"), ("XDG_CONFIG_HOME", config.path));
        Assert.Equal(expected, x.UserDir("PICTURES"));
    }

    [Fact]
    public void The_socket_lives_in_the_runtime_folder_named_after_the_data_folder()
    {
        using var runtime = new TempFolder("run");
        using var data = new TempFolder("data");
        var inRuntime = GiftHandoff.SocketPath(data, With(("XDG_RUNTIME_DIR", runtime.path)))!;
        Assert.Equal(runtime.path, Path.GetDirectoryName(inRuntime));
        // The name is 7 + 16 + 5 = 28 characters however long the data folder's path is, which
        // keeps it short enough for a socket address.
        Assert.Matches("^gloopa-[0-9a-f]{16}\\.sock$", Path.GetFileName(inRuntime));
        // Another data folder, another game, another socket; the same folder always the same one.
        Assert.NotEqual(inRuntime, GiftHandoff.SocketPath(data + "-other", With(("XDG_RUNTIME_DIR", runtime.path))));
        Assert.Equal(inRuntime, GiftHandoff.SocketPath(data, With(("XDG_RUNTIME_DIR", runtime.path))));

        // No runtime folder (unset, relative, or not there): the data folder holds it while it fits.
        foreach (var unusable in new[] { "", "run/user/1000", runtime.path + "/gone" })
            Assert.Equal(Path.Combine(data, GiftHandoff.SOCKET_NAME), GiftHandoff.SocketPath(data, With(("XDG_RUNTIME_DIR", unusable))));
        // This path is 125 characters, too long for a Unix socket address even before a file name
        // is added. Without a runtime folder there is no usable place and the result is null; with
        // one, only the short name depends on the long path.
        var deep = "/tmp/" + new string('d', 120);
        Assert.Null(GiftHandoff.SocketPath(deep, With()));
        var deepInRuntime = GiftHandoff.SocketPath(deep, With(("XDG_RUNTIME_DIR", runtime.path)))!;
        Assert.True(Encoding.UTF8.GetByteCount(deepInRuntime) < 100);
    }

    [Fact]
    public void The_log_moves_to_its_own_folder_is_private_and_keeps_one_full_file_when_it_rotates()
    {
        using var root = new TempFolder("logs");
        var data = Path.Combine(root, "data");
        var state = Path.Combine(root, "state", "gloopa");
        Directory.CreateDirectory(data);
        File.SetUnixFileMode(data, (UnixFileMode)0x1ED); // 0755, as older versions made it
        File.WriteAllText(Path.Combine(data, "gloopa.log"), "old line\n");
        // The folders as the game prepares them; the file is this test's own, not the process's log.
        var log = DataFolder.PrepareLog(data, state);
        Assert.Equal(Path.Combine(state, "gloopa.log"), log);
        Assert.False(File.Exists(Path.Combine(data, "gloopa.log")));
        Assert.Equal(DataFolder.Private, File.GetUnixFileMode(data));
        Assert.Equal(DataFolder.Private, File.GetUnixFileMode(state));
        // Each line holds at least 67 bytes, so 200 of them exceed 13,400 bytes and pass the 4000
        // byte cap several times. The using closes the file before it is read back.
        using (var file = new LogFile(log, capBytes: 4000))
            for (int k = 0; k < 200; k++) file.Write(Log.FileLine(LogLevel.Message, "line " + k + " " + new string('x', 60)));
        var current = File.ReadAllText(log);
        var rotated = File.ReadAllText(log + ".1");
        Assert.InRange(new FileInfo(log).Length, 1, 4200);
        // The full file reached its cap before it was set aside, and went past it by no more than
        // about one line.
        Assert.InRange(new FileInfo(log + ".1").Length, 4000, 4200);
        Assert.Contains("line 199 ", current);
        Assert.DoesNotContain("old line", current + rotated);
        // Repeated rotation replaces the one ".1" file, so no third file may appear.
        Assert.Equal(new[] { "gloopa.log", "gloopa.log.1" }, Directory.GetFiles(state).Select(Path.GetFileName).Order());
    }
}
