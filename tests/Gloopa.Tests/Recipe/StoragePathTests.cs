/*
 * Checks where slime files may be written and that a write either completes or leaves the old file
 * as it was. xunit builds a new instance of the class for each test case, so each case works in
 * its own TempStorage, which Dispose releases. To make a write fail on demand, tests put a folder
 * at the path StorageFiles.TempName gives; removing that folder lets the same call succeed.
 * Results are judged by exception type, by the files on disk, or by the exit code and text of
 * SlimeCli.Run.
 */
using System.Text.Json.Nodes;
using Gloopa.Engine;

namespace Gloopa.Tests.Recipe;

/// <summary>Where slime files may be written, and how: inside their folders, whole or not at all.</summary>
public sealed class StoragePathTests : IDisposable
{
    private readonly TempStorage _storage = new();

    public void Dispose() => _storage.Dispose();

    /// <summary>
    /// Directory.GetFiles promises no order, so the list is sorted to let two snapshots be compared
    /// element by element.
    /// </summary>
    private string[] FilesUnderRoot() => Directory.GetFiles(_storage.root, "*", SearchOption.AllDirectories).Order().ToArray();

    [Theory]
    [InlineData("../../../x")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("x\0y")]
    [InlineData("tab\there")]
    public void ANameThatWouldLeaveItsFolderIsRefusedBeforeItBecomesAPath(string name)
    {
        // The refusal must come from the step that turns a name into a path: nothing is saved
        // here, and Assert.Throws accepts exactly ArgumentException, not a subclass.
        Assert.Throws<ArgumentException>(() => _storage.files.GetPersistentFname(name));
        Assert.Throws<ArgumentException>(() => _storage.files.GetPersistentIconFname(name));
        Assert.Throws<ArgumentException>(() => _storage.files.GetAssetFname(name));
    }

    [Fact]
    public void AReceivedUuidCannotWriteOutsideTheDataFolder()
    {
        var before = FilesUnderRoot();
        // This call stands outside the assertions, so it has to accept the odd uuid;
        // GetPersistentFname then refuses the name before SaveSlimeData is entered.
        var name = _storage.files.CreateUserFname("../../../x", isLocal: false, "gift");
        Assert.Throws<ArgumentException>(() => _storage.files.SaveSlimeData(_storage.files.GetPersistentFname(name), Recipes.Typical()));
        // The check also stands where the file is opened, for a path made some other way.
        var escaping = Path.Combine(_storage.privateFolder, "Slimes", "..", "..", "..", "escaped.slm");
        // The first ".." cancels Slimes and the other two climb from privateFolder, so the target
        // lies two levels above it.
        Assert.Throws<UnauthorizedAccessException>(() => _storage.files.SaveSlimeData(escaping, Recipes.Typical()));
        Assert.False(File.Exists(Path.GetFullPath(escaping)));
        Assert.Equal(before, FilesUnderRoot());
    }

    [Fact]
    public void AWriteThatFailsLeavesTheOldFileAndNoTemporaryFile()
    {
        var path = _storage.files.GetPersistentFname("__user_1$2-1-0$u$1@");
        _storage.files.SaveSlimeData(path, Recipes.Typical());
        var old = File.ReadAllBytes(path);
        // Something in the way of the temporary file: the write fails before the old file is touched.
        Directory.CreateDirectory(StorageFiles.TempName(path));
        var changed = Recipes.Typical();
        changed.velocityDecay = 0.5f;
        // The exception type is left open, because what counts is the state on disk: the old
        // bytes, compared next.
        Assert.ThrowsAny<Exception>(() => _storage.files.SaveSlimeData(path, changed));
        Assert.Equal(old, File.ReadAllBytes(path));
        Directory.Delete(StorageFiles.TempName(path));

        _storage.files.SaveSlimeData(path, changed);
        Assert.Equal(0.5f, SlimeStorage.CreateSlimeDataFromBytes(File.ReadAllBytes(path), "x").velocityDecay);
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void TemporaryFilesOfProcessesThatNoLongerRunAreRemovedAtStart()
    {
        var slimes = _storage.files.GetPersistentFilePath();
        var icons = _storage.files.GetPersistentIconPath();
        // The number stands where mine carries Environment.ProcessId, so the file reads as another
        // process's; legacy and icon carry no number at all.
        var dead = Path.Combine(slimes, "__user_1$2-1-0$u$1@.slm.2147483646.tmp");
        var legacy = Path.Combine(slimes, "__user_2$2-1-0$u$1@.slm.tmp");
        var icon = Path.Combine(icons, "__user_2$2-1-0$u$1@.jpg.tmp");
        var mine = Path.Combine(slimes, "__user_3$2-1-0$u$1@.slm." + Environment.ProcessId + ".tmp");
        var kept = Path.Combine(slimes, "__user_4$2-1-0$u$1@.slm");
        foreach (var f in new[] { dead, legacy, icon, mine, kept }) File.WriteAllBytes(f, [1, 2, 3]);

        // The constructor does the cleaning, so the object itself is dropped. It is given the same
        // two folders that _storage uses.
        _ = new SlimeFiles(new FolderStoragePlaces(_storage.privateFolder, _storage.assetFolder), _storage.resources);
        Assert.False(File.Exists(dead));
        Assert.False(File.Exists(legacy));
        Assert.False(File.Exists(icon));
        // A save of a running game is not stale.
        Assert.True(File.Exists(mine));
        Assert.True(File.Exists(kept));
    }

    [Fact]
    public void GiftDecodeOutWritesWholeOrLeavesTheOldFile()
    {
        var outFile = Path.Combine(_storage.root, "gift.slm");
        File.WriteAllBytes(outFile, [7, 7, 7]);
        var link = GiftLinks.ComposeGiftLink("https://g.test", "x", ColorF.White, ColorF.Black, SlimeStorage.ToBase64Compressed(Recipes.Typical()));
        Directory.CreateDirectory(StorageFiles.TempName(outFile));
        var err = new StringWriter();
        Assert.Equal(1, SlimeCli.Run(["gift", "decode", link, "--out", outFile], TextWriter.Null, err));
        Assert.Equal(new byte[] { 7, 7, 7 }, File.ReadAllBytes(outFile));
        Directory.Delete(StorageFiles.TempName(outFile));
        Assert.Equal(0, SlimeCli.Run(["gift", "decode", link, "--out", outFile], TextWriter.Null, err));
        Assert.Equal(SlimeStorage.ToBytes(Recipes.Typical()), File.ReadAllBytes(outFile));
    }

    [Fact]
    public void TheCommandLineNeverPrintsControlCharactersFromALink()
    {
        // ESC ]0; up to BEL sets a terminal's title and ESC [2J clears its screen, so printing
        // this raw would act on the reader's terminal.
        const string esc = "\u001b]0;owned\u0007\u001b[2J";
        var text = SlimeStorage.ToBase64Compressed(Recipes.Typical());
        // In a refusal message on standard error ...
        var bad = $"https://g.test/slime?v=2.1.0&t=gift&l=x&m=&cb={Uri.EscapeDataString(esc)}&cr=000000&d={text}";
        var err = new StringWriter();
        Assert.Equal(1, SlimeCli.Run(["gift", "decode", bad], TextWriter.Null, err));
        // The expected text is a verbatim string: each control character must appear as a
        // backslash, an x and two hex digits.
        Assert.Contains(@"Unable to parse cb: \x1B]0;owned\x07\x1B[2J", err.ToString());
        Assert.DoesNotContain(err.ToString(), c => c == '\u001b' || c == '\u0007');
        // ... and a label of controls, refused as the gift screen refuses it, C1 controls and direction overrides included.
        foreach (var label in new[] { esc + "gift", "\u009b31mgift", "\u202egift" })
        {
            var link = GiftLinks.ComposeGiftLink("https://g.test", label, ColorF.White, ColorF.Black, text);
            var output = new StringWriter();
            err = new StringWriter();
            Assert.Equal(1, SlimeCli.Run(["gift", "decode", link], output, err));
            Assert.Equal("", output.ToString());
            Assert.Contains("Gift label holds", err.ToString());
            // && binds before ||, so line ends are allowed and other controls are not. U+202E is a
            // format character for which char.IsControl is false, hence its own clause.
            Assert.DoesNotContain(err.ToString(), c => char.IsControl(c) && c is not '\n' and not '\r' || c == '\u202e');
        }
    }
}
