/*
 * Follows the photo slime from the poured green-screen base to a picture taken, refused or given
 * up, and tests the loader's turning and shrinking separately. Pictures are written to a temporary
 * folder, and Rig builds a workshop whose chooser gives one fixed answer. PourGreenscreen brings
 * the creation to the photo step and ContinueFromExplanation passes the first-time explanation, so
 * they are called in that order. The picture is then awaited with StepUntilWorkersDone, since it
 * is not ready on the frame of the tap. The loader tests at the end call Orient and Reduce
 * directly on small arrays, without a workshop.
 */
using Gloopa.Engine;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Workshop;

/// <summary>The photo slime: the explanation, the chooser's answers, a dropped file, bad files.</summary>
public sealed class PictureStepTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has its own folder
    /// and file names cannot clash between cases.
    /// </summary>
    private readonly string _dir = TempFolder.Make("pictures");

    /// <summary>
    /// CreateDirectory does nothing when the folder is already there, so this only makes sure that
    /// the tests can write into it.
    /// </summary>
    public PictureStepTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        TempFolder.Remove(_dir);
    }

    /// <summary>A PNG of w x h: red on the left third, green in the middle, blue on the right.</summary>
    private string Png(string name, int w = 300, int h = 100)
    {
        // Four bytes a pixel, row by row. Whole-number division picks the third: at width 300, x =
        // 99 gives 297 / 300 = 0, x = 100 gives 1 and x = 200 gives 2.
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                int third = x * 3 / w;
                rgba[i] = (byte)(third == 0 ? 255 : 0); rgba[i + 1] = (byte)(third == 1 ? 255 : 0); rgba[i + 2] = (byte)(third == 2 ? 255 : 0); rgba[i + 3] = 255;
            }
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, Pictures.EncodePng(rgba, w, h));
        return path;
    }

    /// <summary>
    /// The picker returns the given answer whenever it is asked, so a test decides beforehand
    /// whether the chooser picks, is closed or is missing.
    /// </summary>
    private static WorkshopRig Rig(PickResult answer)
    {
        var r = new WorkshopRig(picker: new FixedImagePicker(answer));
        r.ctx.devMode = true;
        return r;
    }

    /// <summary>Opens the workshop and pours the green-screen base until the photo step starts.</summary>
    private static void PourGreenscreen(WorkshopRig r)
    {
        r.Tap("CreateOpenButton");
        r.Click("ProtoBtn (5)");
        // Waits for the step's task and not for a state name, because the state after pouring
        // depends on whether the explanation is shown first.
        r.StepUntil(() => r.slimer.creation.createStepTask!.isDone, rub: true);
        r.Lift();
    }

    /// <summary>
    /// Needs a player who has not passed the explanation yet. The button stores "GreenScreen" as 1,
    /// and that is what skips the explanation from then on.
    /// </summary>
    private static void ContinueFromExplanation(WorkshopRig r)
    {
        Assert.True(r.slimer.GreenScreenOnboardPanel!.activeInHierarchy);
        r.Tap("GreenScreenLoadButton");
        Assert.Equal(1, r.prefs.GetInt("GreenScreen", 0));
        Assert.Equal("GreenSelect", r.slimer.creation.createState);
    }

    [Fact]
    public void A_good_picture_becomes_half_of_the_slime_and_travels_with_it_when_kept()
    {
        var path = Png("three.png");
        using var r = Rig(new PickResult(PickKind.Picked, path, "test"));
        PourGreenscreen(r);
        // The colours of the base are copied out before the photo is mixed in, because the result
        // is checked against them.
        var own = r.slimer.hue.reusablePixels.Select(c => (ColorF)c).ToArray();
        ContinueFromExplanation(r);
        r.StepUntilWorkersDone(() => r.slimer.CreateChildrenPanel!.activeInHierarchy);
        // Taken only once the decorations panel is open: until then the material may still carry
        // the texture of the base.
        var tex = r.slimer.slimeMat1!.mainTexture!;
        Assert.Equal(SlimeStorage.USER_TEXTURE, tex.name);
        Assert.False(tex.repeat);
        Assert.Equal((512, 512), (tex.width, tex.height));
        // The square crop is the green middle third: every pixel is half base, half green.
        int i = 256 * 512 + 256;
        // The crop keeps x from 100 to 199 of the 300 wide picture, which is the green third.
        // Green is then halfway between the base and 1, so 0.4 becomes 0.7, and red is halved, so
        // 0.2 becomes 0.1. The margin of 0.005 is a little over one 8-bit step (1/255, about
        // 0.004).
        Assert.InRange(((ColorF)tex.pixelsUnsafe[i]).g, (own[i].g + 1f) / 2 - 0.005f, (own[i].g + 1f) / 2 + 0.005f);
        Assert.InRange(((ColorF)tex.pixelsUnsafe[i]).r, own[i].r / 2 - 0.005f, own[i].r / 2 + 0.005f);
        // The photo takes the place of the colour step: the state stays "GreenSelect" while
        // decorations are chosen, and no colour is recorded.
        Assert.Equal("GreenSelect", r.slimer.creation.createState);
        Assert.False(r.slimer.PickImagePanel!.activeInHierarchy);
        Assert.Equal(new ColorF(0, 0, 0, 0), r.slimer.creation.createColor);
        // Kept from before the save, to compare with the pixels that the restarted game reads
        // back.
        var photo = tex.GetPixels();

        r.Tap("ChildBtn (0)");
        r.StepUntil(() => r.slimer.CreateDonePanel!.activeInHierarchy, 600, rub: true);
        r.Lift();
        r.Tap("CreateDoneButton");
        r.StepUntil(() => !r.slimer.IsChangeInProgress && !r.slimer.isCreateActive);
        var name = r.slimer.slimeName;
        Assert.StartsWith(SlimeStorage.USER_SLIME_PREFIX, name);

        // The restarted game has only what was saved, so the picture must come out of the kept
        // slime and not from the file in the temporary folder.
        using var again = new WorkshopRig(samePlayer: r);
        Assert.Equal(name, again.slimer.slimeName);
        var back = again.slimer.slimeMat1!.mainTexture!;
        Assert.Equal(SlimeStorage.USER_TEXTURE, back.name);
        // Kept as 8-bit PNG inside the recipe: the same picture to within rounding.
        Assert.InRange(((ColorF)back.pixelsUnsafe[i]).g, photo[i].g - 0.005f, photo[i].g + 0.005f);
        Assert.InRange(((ColorF)back.pixelsUnsafe[i]).r, photo[i].r - 0.005f, photo[i].r + 0.005f);

        // The explanation comes only the first time.
        again.Tap("CreateOpenButton");
        // The second rig is made without Rig, so the short stir steps have to be switched on here
        // too.
        again.ctx.devMode = true;
        again.Click("ProtoBtn (5)");
        again.StepUntil(() => again.slimer.creation.createStepTask!.isDone, rub: true);
        again.Lift();
        // The helper ContinueFromExplanation cannot be used here, since it expects the panel that
        // must now stay away.
        Assert.False(again.slimer.GreenScreenOnboardPanel!.activeInHierarchy);
        Assert.Equal("GreenSelect", again.slimer.creation.createState);
    }

    /// <summary>
    /// Closing the chooser is not a cancel of the creation: the panel stays up and waits for a
    /// dropped file.
    /// </summary>
    [Fact]
    public void A_closed_chooser_leaves_the_drop_and_a_dropped_picture_is_taken()
    {
        var path = Png("dropped.png", 100, 100);
        using var r = Rig(PickResult.Cancelled("test"));
        // As on the desktop, dropped and pasted gifts are looked for every frame.
        r.ctx.tasks.Start(r.slimer.GiftInboxCR(), "GiftInbox");
        PourGreenscreen(r);
        ContinueFromExplanation(r);
        r.Step(3);
        // The chooser has answered and only a drop can bring a picture by itself now, though the
        // button to choose again is still offered.
        Assert.Equal(Slimer.PickState.DropOnly, r.slimer.pickState);
        Assert.True(r.slimer.PickImagePanel!.activeInHierarchy);
        Assert.True(r.Find("PickImageChooseButton").activeSelf);
        Assert.True(r.slimer.isCreateActive);
        Assert.Equal("GreenSelect", r.slimer.creation.createState);
        Assert.False(r.slimer.CreateChildrenPanel!.activeInHierarchy);

        r.ctx.input.droppedFiles.Add(path);
        r.Step();
        // A dropped file stays in the input until it is removed, so it is cleared after one frame
        // to count as dropped once.
        r.ctx.input.droppedFiles.Clear();
        r.StepUntilWorkersDone(() => r.slimer.CreateChildrenPanel.activeInHierarchy);
        Assert.Equal(SlimeStorage.USER_TEXTURE, r.slimer.slimeMat1!.mainTexture!.name);
        // The picture was the workshop's, not a gift to open.
        Assert.Null(r.slimer.toastShowing);
        // The gift inbox looks at the same drops, so both checks are needed to show that it left
        // this file alone.
        Assert.False(r.slimer.NotificationPanel!.activeInHierarchy);
    }

    /// <summary>
    /// The inbox task runs beside the creation. It must sort links from other words at once, yet
    /// hold a real link until the workshop is closed.
    /// </summary>
    [Fact]
    public void A_gift_that_arrives_during_a_creation_waits_for_it_to_end_and_words_are_no_gift()
    {
        using var r = Rig(PickResult.Cancelled("test"));
        r.ctx.tasks.Start(r.slimer.GiftInboxCR(), "GiftInbox");
        r.Tap("CreateOpenButton");
        Assert.True(r.slimer.isCreateActive);
        // The text is there for one frame only, as with a real paste, and five more frames give
        // the inbox task time to react.
        void Paste(string text)
        {
            r.ctx.input.pastedText = text;
            r.Step();
            r.ctx.input.pastedText = "";
            r.Step(5);
        }
        // Words pasted onto the bowl are no gift: refused at once, and nothing is said to be waiting.
        Paste("not a link at all");
        Assert.True(r.slimer.isCreateActive);
        Assert.Equal(r.slimer.localization.GetValue("gift.notALink"), r.slimer.toastShowing);
        // The refused words must not be queued, or they would come up again when the creation
        // ends.
        Assert.Empty(r.slimer.giftInbox);

        // A gift link waits; the creation goes on and the player hears that something is waiting.
        var link = GiftLinks.ComposeGiftLink(r.slimer.build.giftBase, "x", ColorF.White, ColorF.Black, SlimeStorage.ToBase64Compressed(Gloopa.Tests.Recipe.Recipes.Typical()));
        Paste(link);
        Assert.True(r.slimer.isCreateActive);
        Assert.Equal(r.slimer.localization.GetValue("gift.waiting"), r.slimer.toastShowing);
        // Queued and not opened: opening it now would replace the slime in the making.
        Assert.Single(r.slimer.giftInbox);
        r.slimer.OnCreateCancel();
        r.StepUntil(() => !r.slimer.IsChangeInProgress && r.slimer.slimeMeshHolder.enabled);
        r.Step(3);
        // Left, the waiting gift is opened.
        Assert.Empty(r.slimer.giftInbox);
        Assert.Equal(link, r.slimer.giftReciever.giftUrl);
    }

    /// <summary>
    /// The drop may come before the player has answered the explanation. It then counts as going
    /// on, so the panel closes and the photo step begins without a tap.
    /// </summary>
    [Fact]
    public void A_picture_dropped_on_the_explanation_is_the_photo()
    {
        var path = Png("dropped-early.png", 100, 100);
        using var r = Rig(PickResult.Cancelled("test"));
        r.ctx.tasks.Start(r.slimer.GiftInboxCR(), "GiftInbox");
        PourGreenscreen(r);
        Assert.True(r.slimer.GreenScreenOnboardPanel!.activeInHierarchy);
        r.ctx.input.droppedFiles.Add(path);
        r.Step();
        r.ctx.input.droppedFiles.Clear();
        r.StepUntilWorkersDone(() => r.slimer.CreateChildrenPanel!.activeInHierarchy);
        Assert.Equal(SlimeStorage.USER_TEXTURE, r.slimer.slimeMat1!.mainTexture!.name);
        // Reached without ContinueFromExplanation, so the drop itself moved the creation on from
        // the explanation.
        Assert.Equal("GreenSelect", r.slimer.creation.createState);
        Assert.False(r.slimer.GreenScreenOnboardPanel.activeInHierarchy);
        // Not taken for a gift link.
        Assert.Null(r.slimer.toastShowing);
        Assert.False(r.slimer.NotificationPanel!.activeInHierarchy);
    }

    /// <summary>
    /// The first value picks how the file is made and the second is the text key the player must
    /// see. "hugepixels" and "hugefile" share a message but meet different limits, one on the
    /// stated size of the picture and one on the length of the file.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "damaged", "create.pick.damaged" },
        { "notimage", "create.pick.notimage" },
        { "hugepixels", "create.pick.huge" },
        { "hugefile", "create.pick.huge" },
        { "missing", "create.pick.missing" },
        // The files that hung the old decoder, or made it take a gigabyte.
        { "hanging jpeg", "create.pick.damaged" },
        { "fifo", "create.pick.unreadable" },
        { "huge gif", "create.pick.damaged" },
    };

    /// <summary>
    /// A refusal must leave the texture, the state and the creation as they were, with the panel
    /// open for another try.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_a_notification_and_changes_nothing(string kind, string key)
    {
        var path = Path.Combine(_dir, kind + ".png");
        switch (kind)
        {
            case "damaged":
                // A real PNG cut off in the middle of its pixel data.
                var good = File.ReadAllBytes(Png("good.png"));
                // The first half keeps the PNG signature and header, so the file is recognised as
                // a picture and fails only when its pixels are read.
                File.WriteAllBytes(path, good[..(good.Length / 2)]);
                break;
            case "notimage":
                File.WriteAllText(path, "just some text, not a picture");
                break;
            case "hugepixels":
                // 72 million pixels stated in a file of 54 bytes, so it has to be refused from the
                // header, before any pixels are looked for.
                File.WriteAllBytes(path, BmpHeader(9000, 8000));
                break;
            case "hugefile":
                // One byte over the limit. SetLength gives the file its size without the test
                // having to build that much data.
                using (var f = File.Create(path)) f.SetLength(PictureLoader.MAX_FILE_BYTES + 1);
                break;
            case "hanging jpeg":
                File.WriteAllBytes(path, HostilePictureTests.HangingJpeg);
                break;
            case "fifo":
                // The path is replaced here, because the pipe is made under its own name.
                path = HostilePictureTests.Fifo(_dir, "pipe.png");
                break;
            case "huge gif":
                File.WriteAllBytes(path, HostilePictureTests.HugeGif());
                break;
        }
        using var r = Rig(new PickResult(PickKind.Picked, path, "test"));
        PourGreenscreen(r);
        // Taken after pouring, so it is the texture of the base. The check below asks for the very
        // same object, not an equal picture.
        var before = r.slimer.slimeMat1!.mainTexture;
        ContinueFromExplanation(r);
        // The return to DropOnly marks the end of the attempt, and the notification is read only
        // after it.
        r.StepUntilWorkersDone(() => r.slimer.pickState == Slimer.PickState.DropOnly);
        Assert.True(r.slimer.NotificationPanel!.activeInHierarchy);
        var shown = r.Find("NotificationText").GetComponent<Gloopa.Engine.UI.Text>()!.text;
        Assert.Equal(r.slimer.localization.GetValue(key), shown);
        Assert.Same(before, r.slimer.slimeMat1!.mainTexture);
        Assert.True(r.slimer.isCreateActive);
        Assert.Equal("GreenSelect", r.slimer.creation.createState);
        Assert.Empty(r.Events("CreateCancel"));
    }

    /// <summary>
    /// Two ways out of the photo step: back from the explanation returns to choosing a base, while
    /// cancel on the picture panel ends the creation.
    /// </summary>
    [Fact]
    public void Cancel_on_the_picture_panel_ends_the_creation_and_back_on_the_explanation_starts_again()
    {
        using var r = Rig(PickResult.Unavailable);
        PourGreenscreen(r);
        r.Tap("GreenScreenBackButton");
        Assert.Equal("ProtoSelect", r.slimer.creation.createState);
        Assert.True(r.slimer.CreateProtoPanel!.activeInHierarchy);
        Assert.Equal("", r.slimer.creation.createProto);
        // Going back does not count as having seen the explanation, which is why it appears again
        // after the second pour below.
        Assert.Equal(0, r.prefs.GetInt("GreenScreen", 0));

        r.Click("ProtoBtn (5)");
        r.StepUntil(() => r.slimer.creation.createStepTask!.isDone, rub: true);
        r.Lift();
        ContinueFromExplanation(r);
        r.Step(2);
        Assert.Equal(Slimer.PickState.DropOnly, r.slimer.pickState);
        // No chooser on this desktop: the panel says so and how to give a picture anyway, and offers no
        // "Choose a picture" that could only do nothing.
        Assert.Equal(r.slimer.localization.GetValue("create.pick.nochooser"), r.Find("PickImageText").GetComponent<Gloopa.Engine.UI.Text>()!.text);
        Assert.False(r.Find("PickImageChooseButton").activeSelf);
        r.Tap("PickImageCancelButton");
        Assert.False(r.slimer.isCreateActive);
        r.StepUntil(() => !r.slimer.IsChangeInProgress && r.slimer.slimeMeshHolder.enabled);
        Assert.Equal("GreenSelect", Assert.Single(r.Events("CreateCancel"))["state"]);
        Assert.False(r.slimer.PickImagePanel!.activeInHierarchy);
    }

    /// <summary>A BMP header that states the size, and no pixels: enough for the size check.</summary>
    private static byte[] BmpHeader(int w, int h)
    {
        // 54 bytes are the 14 of the file header and the 40 of the info header. Le writes the low
        // byte first, so 9000 (0x2328) becomes 28 23 00 00.
        var b = new byte[54];
        void Le(int at, int v) { b[at] = (byte)v; b[at + 1] = (byte)(v >> 8); b[at + 2] = (byte)(v >> 16); b[at + 3] = (byte)(v >> 24); }
        b[0] = (byte)'B'; b[1] = (byte)'M';
        // In order: file length, start of the pixels, length of the info header, width and height.
        // At 9000 x 8000 the length is 216,000,054, which still fits an int.
        Le(2, 54 + w * h * 3); Le(10, 54); Le(14, 40); Le(18, w); Le(22, h);
        b[26] = 1; b[28] = 24;
        return b;
    }
}

/// <summary>
/// The picture arithmetic on its own, with inputs small enough to check by hand.
/// </summary>
public sealed class PictureLoaderTests
{
    /// <summary>
    /// Orientation 6 as an example: the rows 0 1 / 2 3 / 4 5 turned a quarter clockwise read 4 2 0
    /// / 5 3 1, so width and height swap. Values 5 to 8 swap them and 1 to 4 do not; 9 is no EXIF
    /// orientation and leaves the picture alone.
    /// </summary>
    [Theory]
    // A 2 x 3 picture, pixels numbered 0..5 row by row (top down); orientation, new size, new order.
    [InlineData(1, 2, 3, new byte[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(2, 2, 3, new byte[] { 1, 0, 3, 2, 5, 4 })]
    [InlineData(3, 2, 3, new byte[] { 5, 4, 3, 2, 1, 0 })]
    [InlineData(4, 2, 3, new byte[] { 4, 5, 2, 3, 0, 1 })]
    [InlineData(5, 3, 2, new byte[] { 0, 2, 4, 1, 3, 5 })]
    [InlineData(6, 3, 2, new byte[] { 4, 2, 0, 5, 3, 1 })]
    [InlineData(7, 3, 2, new byte[] { 5, 3, 1, 4, 2, 0 })]
    [InlineData(8, 3, 2, new byte[] { 1, 3, 5, 0, 2, 4 })]
    [InlineData(9, 2, 3, new byte[] { 0, 1, 2, 3, 4, 5 })]
    public void Exif_orientations_turn_the_picture_upright(int orientation, int w, int h, byte[] order)
    {
        var rgba = new byte[6 * 4];
        // Each pixel carries its number in the red byte, so the new order can be read straight
        // from the result.
        for (int k = 0; k < 6; k++) rgba[k * 4] = (byte)k;
        var (data, ow, oh) = PictureLoader.Orient(rgba, 2, 3, orientation);
        Assert.Equal((w, h), (ow, oh));
        Assert.Equal(order, Enumerable.Range(0, 6).Select(k => data[k * 4]).ToArray());
    }

    [Fact]
    public void A_wide_picture_is_box_reduced_to_the_largest_side_allowed()
    {
        // 5000 / 2048 is about 2.4. Blocks of 2 would still leave 2500 columns, so blocks of 3 are
        // used: 5000 / 3 rounded up is 1667, and 30 / 3 is 10.
        int w = 5000, h = 30;
        var rgba = new byte[w * h * 4];
        // Even columns are 255 and odd ones 0, so the first block holds 255, 0, 255 and averages
        // 170. Picking a single column would give 255 or 0, both outside the range checked below.
        for (int k = 0; k < w * h; k++) { rgba[k * 4] = (byte)((k % w) % 2 == 0 ? 255 : 0); rgba[k * 4 + 3] = 255; }
        var (data, nw, nh) = PictureLoader.Reduce(rgba, w, h, 2048);
        Assert.Equal((1667, 10), (nw, nh));
        // Whole blocks of three average the alternating columns instead of picking one of them.
        Assert.InRange(data[0], 160, 180);
    }
}
