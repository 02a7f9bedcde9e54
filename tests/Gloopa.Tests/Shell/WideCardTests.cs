/*
 * Measures the laid-out rectangles of cards, panels and toasts at several window sizes and fails
 * when they leave the window or cover what they must not. Showing builds a fresh ShellGame,
 * switches a panel to the parts named by a Screen and lets its animations end; Controls then
 * gathers the visible buttons and texts, and Overlap gives the area two rectangles share. Most
 * tests collect the offending names first, so one failure lists them together. The last test
 * instead resizes a single game from tall to wide and back and compares Snapshots.
 */
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa.Tests.Shell;

/// <summary>
/// The cards and game panels laid out for a wide window: every button and word inside the window,
/// none on top of another, none on the slime's picture or the gift box, and a toast clear of the
/// buttons of the card that raised it. A tall window keeps every control exactly where it was.
/// </summary>
public sealed class WideCardTests
{
    /// <summary>A screen as the player meets it: its panel, and which of a card's alternating parts shows.</summary>
    public sealed record Screen(string panel, string[] show, string[] hide, string[] pictures, bool noGuessLeft = false)
    {
        /// <summary>
        /// Names the case in the test results, as in
        /// "GuessPanel:GuessCorrectPanel+GuessRewardPanel". The text a record makes by itself would
        /// show the arrays only by their type.
        /// </summary>
        public override string ToString() => panel + (show.Length > 0 ? ":" + string.Join("+", show) : "") + (noGuessLeft ? " (no guess left)" : "");
    }

    /// <summary>
    /// Lets a case be written with comma-separated names; a list left out becomes an empty array,
    /// not null, so the loops over it need no check.
    /// </summary>
    private static Screen S(string panel, string show = "", string hide = "", string pictures = "", bool noGuessLeft = false) =>
        new(panel, Split(show), Split(hide), Split(pictures), noGuessLeft);

    /// <summary>
    /// Splitting an empty string gives one empty name, not none, and the helpers would then look
    /// for a node without a name.
    /// </summary>
    private static string[] Split(string s) => s.Length == 0 ? Array.Empty<string>() : s.Split(',');

    /// <summary>
    /// Each of these lists holds the parts that take turns on one card. A case passes the whole
    /// list as what to hide and its own part as what to show. They are constants so that they can
    /// also stand in InlineData, which takes nothing else.
    /// </summary>
    private const string GiftCreateParts = "BoxColorPanel,RibbonColorPanel,GiftSharePanel";
    private const string GiftOpenParts = "DialogPanel,LoadingPanel,OpenBoxPanel";
    private const string RateParts = "RateStarPanel,RateFeedbackPanel,RateThanksPanel";
    private const string GuessParts = "GuessColorStartPanel,StirSlimePanel,GuessCorrectPanel,GuessRewardPanel,GuessWrongPanel,GuessCancelPanel";

    /// <summary>
    /// Each row is one state of a panel. The pictures are nodes that no control may lie on, apart
    /// from those inside them or around them.
    /// </summary>
    public static readonly TheoryData<Screen> Screens = new()
    {
        S("FunAreaPanel", pictures: "GuessButtonPicture,ColorizeButtonPicture,MonsterButtonPicture"),
        // With no guess left the guessing tile shows its countdown instead of the badge.
        S("FunAreaPanel", pictures: "GuessButtonPicture,ColorizeButtonPicture,MonsterButtonPicture", noGuessLeft: true),
        S("GiftCreatePanel", "BoxColorPanel", GiftCreateParts, "SlimeFrame,GiftCreateCard/GiftBox"),
        S("GiftCreatePanel", "RibbonColorPanel", GiftCreateParts, "SlimeFrame,GiftCreateCard/GiftBox"),
        S("GiftCreatePanel", "GiftSharePanel", GiftCreateParts, "SlimeFrame,GiftCreateCard/GiftBox"),
        S("GiftRecievePanel", "DialogPanel", GiftOpenParts, "GiftRecieveCard/GiftBox"),
        S("GiftRecievePanel", "LoadingPanel", GiftOpenParts, "GiftRecieveCard/GiftBox"),
        S("GiftRecievePanel", "OpenBoxPanel", GiftOpenParts, "GiftRecieveCard/GiftBox"),
        S("RatePanel", "RateStarPanel", RateParts),
        S("RatePanel", "RateFeedbackPanel", RateParts),
        S("RatePanel", "RateThanksPanel", RateParts, "RateThanksStar"),
        S("GuessPanel", "GuessColorStartPanel", GuessParts),
        S("GuessPanel", "StirSlimePanel", GuessParts),
        S("GuessPanel", "GuessCorrectPanel,GuessRewardPanel", GuessParts),
        S("GuessPanel", "GuessWrongPanel", GuessParts),
        S("ColorizePanel", "StartPanel", "StartPanel,CancelPanel,ColorizeRewardPanel,StirExamplePanel"),
        S("ColorizePanel", "ColorizeRewardPanel", "StartPanel,CancelPanel,ColorizeRewardPanel,StirExamplePanel", "ColorFrame"),
        S("MonsterPanel"),
    };

    /// <summary>Node by name, or "Parent/Name" where screens share a name.</summary>
    private static Node Find(ShellGame g, string path)
    {
        // The first name is looked up in the whole game and each later one only among the direct
        // children, so "GiftCreateCard/GiftBox" and "GiftRecieveCard/GiftBox" give two different
        // boxes.
        var parts = path.Split('/');
        var n = g.Find(parts[0]);
        for (int i = 1; i < parts.Length; i++)
            n = n.children.FirstOrDefault(c => c.name == parts[i]) ?? throw new InvalidOperationException("no node " + path);
        return n;
    }

    private static ShellGame Showing(Screen s, int w, int h)
    {
        var g = new ShellGame(width: w, height: h);
        // One step before anything is changed, so that the game's first frame can't undo the state
        // set below.
        g.host.Step();
        // Set before the panel opens, so it is already shown with the countdown.
        if (s.noGuessLeft) g.slimer.guessingGame.AvailableGuesses = 0;
        var panel = g.Find(s.panel);
        panel.SetActive(true);
        // Hiding comes before showing because the part to show is usually in the hide list too;
        // the other way round it would end up hidden. A name to hide may be missing from the
        // panel, but a missing name to show stops the test.
        foreach (var name in s.hide) GameUtils.FindDeepChild(panel, name)?.SetActive(false);
        foreach (var name in s.show) GameUtils.FindDeepChild(panel, name)!.SetActive(true);
        // Long enough for the cards' opening animations to end.
        g.host.Step(40);
        return g;
    }

    /// <summary>What a player reads or clicks on the panel: shown buttons and non-empty texts, with their rectangles.</summary>
    private static List<(Node node, UiRect rect)> Controls(ShellGame g, Node panel)
    {
        var found = new List<(Node, UiRect)>();
        void Walk(Node n)
        {
            // A hidden or faded-out node ends the walk for everything below it, so a child's own
            // activeSelf is enough. The panel's ancestors are not looked at; callers open the
            // panel first.
            if (!n.activeSelf || UiSystem.EffectiveAlpha(n) < 0.01f) return;
            bool isButton = n.GetComponent<Button>() != null;
            bool isText = n.GetComponent<Text>() is { } t && t.text.Trim().Length > 0;
            // A button and the label inside it are two entries. Those who compare pairs leave them
            // out with IsUnder.
            if (isButton || isText) found.Add((n, RectTransform.Of(n).worldRect));
            foreach (var c in n.children) Walk(c);
        }
        Walk(panel);
        return found;
    }

    private static bool IsUnder(Node n, Node ancestor)
    {
        // Starts at the parent, so a node is not under itself.
        for (var p = n.parent; p != null; p = p.parent) if (p == ancestor) return true;
        return false;
    }

    private static float Overlap(UiRect a, UiRect b)
    {
        // An area in square canvas units, not a distance. Against the limit of 40, a sliver 0.2
        // wide and 200 long still passes, while a strip 1 by 50 is a fault.
        var i = a.Intersect(b);
        return i.width * i.height;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void In_a_wide_window_every_control_is_inside_and_clear_of_the_others_and_of_the_pictures(Screen s)
    {
        // Two windows of 16:9 and one of 4:3, where the width is scarcer. Each gets its own game,
        // so nothing is carried over from the size before.
        foreach (var (w, h) in new[] { (1280, 720), (960, 540), (1024, 768) })
        {
            var g = Showing(s, w, h);
            var panel = g.Find(s.panel);
            // The window is taken in canvas units, like the rectangles it is compared with, and
            // not as w by h pixels.
            var window = new UiRect(0, 0, g.ui.canvasSize.X, g.ui.canvasSize.Y);
            var controls = Controls(g, panel);
            // With no control found the loops below would have nothing to compare and the test
            // would pass without checking anything.
            Assert.True(controls.Count >= 1, $"{s}: nothing shown");
            var faults = new List<string>();
            foreach (var (n, r) in controls)
                if (r.x < window.x - 0.5f || r.y < window.y - 0.5f || r.xMax > window.xMax + 0.5f || r.yMax > window.yMax + 0.5f)
                    faults.Add($"{n.name} at {r} leaves the window");
            // j starts after i, so each pair is compared once and no control with itself.
            for (int i = 0; i < controls.Count; i++)
                for (int j = i + 1; j < controls.Count; j++)
                {
                    var (a, ra) = controls[i];
                    var (b, rb) = controls[j];
                    // A label on its own button is meant to overlap it.
                    if (IsUnder(a, b) || IsUnder(b, a)) continue;
                    // A hair of touching edges is no overlap; a control on another is.
                    if (Overlap(ra, rb) > 40) faults.Add($"{a.name} {ra} overlaps {b.name} {rb}");
                }
            foreach (var name in s.pictures)
            {
                var pic = Find(g, name);
                var pr = RectTransform.Of(pic).worldRect;
                // A picture may itself be part of a button or carry a label, so its ancestors and
                // descendants are passed over.
                foreach (var (n, r) in controls)
                    if (!IsUnder(n, pic) && !IsUnder(pic, n) && Overlap(pr, r) > 40) faults.Add($"{n.name} {r} lies on the picture {name} {pr}");
            }
            // Checked once for each size, so the message lists all that is wrong at the first size
            // that fails.
            Assert.True(faults.Count == 0, $"{s} at {w}x{h}:\n" + string.Join("\n", faults));
        }
    }

    /// <summary>The play screen's top bar: the credits, the ×5 button, the gear and the gift button.</summary>
    private static readonly string[] TopBar = { "InfoPanel", "CoinSpeedButton", "SettingButton", "GiftButton" };

    /// <summary>The cards that open over the play screen, with its top bar still in sight.</summary>
    private static readonly HashSet<string> OverPlay = new() { "FunAreaPanel", "GiftCreatePanel", "GiftRecievePanel", "RatePanel" };

    /// <summary>
    /// TheoryData yields each row as an object array with the Screen in its first place. Eleven
    /// rows remain: two of the fun area and three for each of the two gift cards and the rating
    /// card.
    /// </summary>
    public static IEnumerable<object[]> CardsOverPlay() =>
        ((IEnumerable<object[]>)Screens).Where(r => OverPlay.Contains(((Screen)r[0]).panel));

    [Theory]
    [MemberData(nameof(CardsOverPlay))]
    public void In_a_wide_window_a_card_over_the_play_screen_leaves_its_top_bar_in_sight(Screen s)
    {
        foreach (var (w, h) in new[] { (1280, 720), (960, 540), (1024, 768) })
        {
            var g = Showing(s, w, h);
            var window = new UiRect(0, 0, g.ui.canvasSize.X, g.ui.canvasSize.Y);
            // Only what is visible of the bar is compared, for a hidden button can't be covered.
            var bar = TopBar.Select(n => g.Find(n)).Where(n => n.activeInHierarchy && UiSystem.EffectiveAlpha(n) > 0.01f)
                .Select(n => (n.name, rect: RectTransform.Of(n).worldRect)).ToList();
            // Guards against an empty comparison: with the bar gone, no card could be found lying
            // on it.
            Assert.True(bar.Count >= 2, $"{s} at {w}x{h}: the top bar is not shown");
            // Every drawn part of the card (the dimming behind it covers the window and is left out).
            var parts = new List<(string name, UiRect rect)>();
            void Walk(Node n)
            {
                if (!n.activeSelf || UiSystem.EffectiveAlpha(n) < 0.01f) return;
                var r = RectTransform.Of(n).worldRect;
                // An image of 80 percent of the window or more counts as the dimming: on a canvas
                // of 1000 by 600 the limit is 480,000 square units. Its children are still walked,
                // so a card placed inside the dimming is found.
                if (n.GetComponent<Image>() != null && r.width * r.height < 0.8f * window.width * window.height) parts.Add((n.name, r));
                foreach (var c in n.children) Walk(c);
            }
            Walk(g.Find(s.panel));
            var faults = (from p in parts from b in bar where Overlap(p.rect, b.rect) > 40 select $"{p.name} {p.rect} lies on {b.name} {b.rect}").ToList();
            Assert.True(faults.Count == 0, $"{s} at {w}x{h}:\n" + string.Join("\n", faults));
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1024, 768)]
    public void In_a_wide_window_the_chosen_paints_mark_lies_on_its_own_swatch_only(int w, int h)
    {
        var g = Showing(S("ColorizePanel", "StartPanel", "StartPanel,CancelPanel,ColorizeRewardPanel,StirExamplePanel"), w, h);
        // Children without a Button are no paints and are left out.
        var swatches = g.Find("ColorSwatches").children.Where(c => c.GetComponent<Button>() != null).ToList();
        // Gathered once, before the loop, since only the mark is expected to move between the
        // swatches.
        var buttons = Controls(g, g.Find("ColorizePanel")).Where(c => c.node.GetComponent<Button>() != null).ToList();
        // Makes sure that the loop really visits the paints; an empty list would pass.
        Assert.Equal(8, swatches.Count);
        foreach (var swatch in swatches)
        {
            // The choice is made directly with the swatch's node, and the step after it lets the
            // mark take its new place before it is measured.
            g.slimer.colorizeSlime.OnChangeColor(swatch);
            g.host.Step();
            var mark = RectTransform.Of(g.Find("SelectorRing")).worldRect;
            var own = RectTransform.Of(swatch).worldRect;
            // The part the two share equals the mark only if the whole mark lies within the
            // swatch; a mark reaching past one edge gives a smaller rectangle.
            Assert.True(mark.Intersect(own) == mark, $"{w}x{h}: the mark {mark} is not on {swatch.name} {own}");
            // No tolerance here, unlike the limit of 40 between controls: any shared area with
            // another button is a fault.
            var others = buttons.Where(b => b.node != swatch && Overlap(b.rect, mark) > 0).Select(b => b.node.name).ToList();
            Assert.True(others.Count == 0, $"{w}x{h}: the mark of {swatch.name} touches " + string.Join(", ", others));
        }
    }

    [Theory]
    [InlineData("FunAreaPanel", "", "")]
    [InlineData("GiftCreatePanel", "GiftSharePanel", GiftCreateParts)]
    [InlineData("ColorizePanel", "ColorizeRewardPanel", "StartPanel,CancelPanel,StirExamplePanel")]
    [InlineData("SharePanel", "", "")]
    public void A_toast_over_a_card_leaves_its_buttons_in_sight(string panel, string part, string others)
    {
        // The third size is a tall window, so the rule is checked for both layouts.
        foreach (var (w, h) in new[] { (1280, 720), (960, 540), (540, 960) })
        {
            var g = Showing(S(panel, part, others), w, h);
            // Raised only after Showing has run its frames, so the toast is fresh when it is
            // measured and the card is at rest.
            g.slimer.ShowToast("Gift link copied");
            g.host.Step();
            var toast = RectTransform.Of(g.Find("Toast")).worldRect;
            // Only buttons count: the toast may lie over the card's words for its short time, but
            // not over what the player wants to press.
            var covered = Controls(g, g.Find(panel))
                .Where(c => c.node.GetComponent<Button>() != null && Overlap(c.rect, toast) > 0)
                .Select(c => c.node.name).ToList();
            Assert.True(covered.Count == 0, $"{panel} at {w}x{h}: the toast {toast} covers " + string.Join(", ", covered));
        }
    }

    [Fact]
    public void A_toast_in_the_tall_workshop_leaves_the_trays_buttons_in_sight()
    {
        var g = new ShellGame();
        // After the tour, so the tray has its close button.
        g.slimer.guideManager.guided = true;
        g.host.Step(2);
        g.Tap("CreateOpenButton");
        // Gives the tray time to finish opening; measured earlier, its buttons could still be on
        // their way.
        g.host.Step(40);
        var tray = g.Find("CreateProtoPanel");
        // Without this check a missing close button would go unnoticed, because Controls lists
        // only what is shown.
        Assert.True(GameUtils.FindDeepChild(tray, "CloseBtn")!.activeInHierarchy);
        Assert.True(tray.activeInHierarchy);
        g.slimer.ShowToast("A gift is waiting: it opens when you leave the workshop");
        g.host.Step();
        var toast = RectTransform.Of(g.Find("Toast")).worldRect;
        // The tray's cards and the close button over its corner.
        var covered = Controls(g, tray).Where(c => Overlap(c.rect, toast) > 0).Select(c => c.node.name).ToList();
        Assert.True(covered.Count == 0, $"the toast {toast} covers " + string.Join(", ", covered));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void The_stir_steps_close_button_stays_off_its_title_card(int w, int h)
    {
        // The other steps of the panel are hidden, so that the stir step stands alone as in play.
        var g = Showing(S("CreatePanel", "StirSlimePanel", "CreateProtoPanel,CreateColorPanel,CreateChildrenPanel,CreateDonePanel,PickImagePanel"), w, h);
        // The full path is needed because other panels have a CloseBtn too, the workshop's tray
        // among them.
        var card = RectTransform.Of(Find(g, "CreatePanel/StirSlimePanel/StirTop")).worldRect;
        var r = RectTransform.Of(Find(g, "CreatePanel/StirSlimePanel/CloseBtn")).worldRect;
        // As large as its pop makes it, with its shadow.
        var close = new UiRect(r.center.X - r.width * 0.6f, r.center.Y - r.height * 0.6f, r.width * 1.2f, r.height * 1.2f);
        // The rectangle reaches 0.6 of the size to each side of the middle, so a button 50 wide is
        // taken as 60. Less than one square unit is let through as rounding.
        Assert.True(Overlap(close, card) < 1, $"{w}x{h}: the close button {close} lies on the title card {card}");
    }

    [Theory]
    [InlineData("SlimeAvailablePanel", "SlimeAvailableCard")]
    [InlineData("SlimeLockedPanel", "SlimeLockedCard")]
    [InlineData("SlimeAwardedPanel", "SlimeAwardedCard")]
    [InlineData("RatePanel", "RateCard")]
    public void A_card_over_the_slime_list_lets_none_of_the_list_show_through(string panel, string card)
    {
        // Over the slime the cards may be frosted; over the list its tabs and cards ghost through the words.
        var g = new ShellGame();
        g.host.Step();
        // The list is opened below the card, as it is when the player picks a slime, so the card
        // is judged in the state where ghosting would show.
        g.Find("SlimeSelectPanel").SetActive(true);
        g.Find(panel).SetActive(true);
        g.host.Step(40);
        var c = g.Find(card);
        // The image's own alpha times what it inherits has to be 1 to three decimals: a card at
        // 0.96 fails, and so does an opaque image in a group that is still fading in.
        Assert.Equal(1f, c.GetComponent<Image>()!.color.a * UiSystem.EffectiveAlpha(c), 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1024, 768)]
    [InlineData(540, 960)]
    public void A_toast_on_the_play_screen_leaves_the_credits_the_gear_and_the_round_buttons_in_sight(int w, int h)
    {
        var g = new ShellGame(width: w, height: h);
        g.host.Step(2);
        g.slimer.ShowToast("Hold the right button to pin the slime, then stretch it with the left");
        // One step lets the new toast be laid out for its text before its rectangle is read.
        g.host.Step();
        var toast = RectTransform.Of(g.Find("Toast")).worldRect;
        var window = new UiRect(0, 0, g.ui.canvasSize.X, g.ui.canvasSize.Y);
        // A rectangle cut to the window stays the same only if it was wholly inside.
        Assert.Equal(toast, toast.Intersect(window));
        foreach (var name in new[] { "InfoPanel", "CoinSpeedButton", "SettingButton", "BackButton", "CreateOpenButton", "RecButton", "FunButton" })
        {
            // As large as the buttons' pop makes them (1.15 about the middle), with their shadow.
            var r = RectTransform.Of(g.Find(name)).worldRect;
            // A factor of 1.2 covers the pop of 1.15 and leaves a little for the shadow; a button
            // 100 wide is taken as 120, ten more on each side.
            var grown = new UiRect(r.center.X - r.width * 0.6f, r.center.Y - r.height * 0.6f, r.width * 1.2f, r.height * 1.2f);
            Assert.True(Overlap(grown, toast) < 1, $"{w}x{h}: the toast {toast} covers {name} {grown}");
        }
    }

    [Fact]
    public void A_tall_window_keeps_every_control_where_the_screens_put_it_after_a_wide_spell()
    {
        var g = new ShellGame();
        // Switches on the whole tree, so that panels normally closed are laid out and compared
        // too.
        void Show(Node n) { n.SetActive(true); foreach (var c in n.children) Show(c); }
        foreach (var c in g.canvas.children) Show(c);
        // Each size gets the same two updates before its snapshot, so that differences come from
        // the window and not from a layout still settling.
        g.ui.Update();
        g.ui.Update();
        var before = Snapshot(g.canvas);
        // The size of the running game is changed, not a new game built: the test is about whether
        // the wide arrangement can be fully undone on the same nodes.
        g.ctx.screenWidth = 1280; g.ctx.screenHeight = 720;
        g.ui.Update();
        g.ui.Update();
        Assert.True(g.ui.isWide);
        // If the wide layout had moved nothing, coming back to the same places would prove
        // nothing.
        Assert.NotEqual(before, Snapshot(g.canvas));
        g.ctx.screenWidth = 540; g.ctx.screenHeight = 960;
        g.ui.Update();
        g.ui.Update();
        var after = Snapshot(g.canvas);
        // The lines are paired by position, which works because both walks visit the same tree in
        // the same order. The message is cut to ten pairs, since one wrong parent can move
        // everything below it.
        var moved = before.Zip(after).Where(p => p.First != p.Second).Select(p => p.First + "  ->  " + p.Second).Take(10).ToList();
        Assert.True(moved.Count == 0, string.Join("\n", moved));
    }

    /// <summary>Each control's placement, layout direction, text alignment and corner rounding, in order.</summary>
    private static List<string> Snapshot(Node root)
    {
        // Makes text of the values, so that two states can be compared line by line and a
        // difference reads directly in the failure message. The walk doesn't ask whether a node is
        // active.
        var lines = new List<string>();
        void Walk(Node n, string path)
        {
            var rt = n.GetComponent<RectTransform>();
            var line = path;
            // Both anchors and the pivot are written along with position and size, because the
            // same position means another place under other anchors.
            if (rt != null) line += $" {rt.anchorMin} {rt.anchorMax} {rt.pivot} {rt.anchoredPosition} {rt.sizeDelta} {rt.arrangeScale}";
            if (n.GetComponent<LinearLayoutGroup>() is { } l) line += $" {l.axis} {l.lineChildWidth} {l.childScale}";
            if (n.GetComponent<Text>() is { } t) line += $" {t.alignment}";
            if (n.GetComponent<Image>() is { } i) line += $" {i.cornerRadius}";
            // Written even for a node with none of these components: its path alone keeps the
            // lines of two snapshots in step.
            lines.Add(line);
            foreach (var c in n.children) Walk(c, path + "/" + c.name);
        }
        Walk(root, root.name);
        return lines;
    }
}
