using System.Numerics;
using System.Runtime.CompilerServices;
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Place = Gloopa.Engine.UI.Arrangement.Place;

namespace Gloopa;

/// <summary>
/// Where the screens put things in a window wider than tall. The screens themselves are drawn for a
/// tall window; a wide one is laid out on a 1920 × 1080 reference, where a column of title, picture
/// and buttons no longer fits: here the picture goes to one side and the words and buttons to the
/// other, trays move beside the bowl, and the list grows more columns. Each entry names a control and
/// its wide placement; the interface switches between the two forms whenever the window changes shape.
/// A new screen adds its own entries here.
/// </summary>
public static class WideLayouts
{
    private static Vector2 V(float x, float y) => new(x, y);
    private static readonly Vector2 Centre = V(0.5f, 0.5f);

    /// <summary>A control placed at a point of the window (anchor), by its pivot, at an offset, with a size.</summary>
    private static Place At(float ax, float ay, float x, float y, float w, float h, float px = 0.5f, float py = 0.5f, float scale = 1) =>
        Place.Fixed(V(ax, ay), V(px, py), V(x, y), V(w, h), scale);

    // A fun area game as a tile (these come before the table that uses them).
    private static readonly Place TilePicture = At(0.5f, 0, 0, 36, 228, 228, py: 0);
    private static readonly Place TileTitle = At(0.5f, 0, 0, 272, 440, 80, py: 0);
    private static readonly Place TileSubtitle = At(0.5f, 0, 0, 356, 440, 86, py: 0);
    // How far below the middle the cards over the play screen stand: their tops clear the credits,
    // the ×5 button and the gear (down to about 185 of the 1080 reference), their bottoms the window's.
    private const float UnderTopBar = 86;

    // A gift card's words and buttons in its right part.
    private static readonly Place GiftRight = Place.Stretch(V(0.46f, 0), V(1, 1), Centre, Vector2.Zero, Vector2.Zero);

    public static readonly (string name, Place place)[] Places =
    {
        // The loading screen: the slime's picture on the left, title, progress and start on the right.
        ("LoadingImageFrame", At(0.3f, 0.5f, 0, 0, 700, 700)),
        ("LoadingTitle", At(0.7f, 0.5f, 0, -300, 900, 200)),
        ("LoadingTagline", At(0.7f, 0.5f, 0, -170, 900, 90)),
        ("LoadingProgress", At(0.7f, 0.5f, 0, 120, 760, 56)),
        ("StartLoadingPanel/LoadingText", At(0.7f, 0.5f, 0, 210, 760, 80)),
        ("LoadingStartButton", At(0.7f, 0.5f, 0, 160, 700, 170)),

        // The workshop: the bowl takes the left part (its camera moves, see the workshop), the trays,
        // the stir title and the done panel the right part.
        ("CreateProtoPanel", At(0.79f, 0.5f, 0, 0, 1024, 470, scale: 0.74f)),
        ("CreateColorPanel", At(0.79f, 0.5f, 0, 0, 1024, 400, scale: 0.74f)),
        ("CreateChildrenPanel", At(0.79f, 0.5f, 0, 0, 1024, 470, scale: 0.74f)),
        ("CreateDonePanel", At(0.79f, 0.5f, 0, 0, 1024, 560, scale: 0.74f)),
        ("PickImagePanel", At(0.79f, 0.5f, 0, 0, 1024, 430, scale: 0.74f)),
        ("StirTop", At(0.79f, 0.5f, 0, -60, 860, 250, scale: 0.86f)),
        ("StirHintPill", At(0.79f, 0.5f, 0, 170, 800, 104, scale: 0.86f)),
        // The finger that shows how to stir circles over the bowl, which sits at about 0.29 of the width.
        ("StirHintFinger", At(0.29f, 0.5f, 0, 0, 120, 120)),

        // The first start's hand swipes above its hint: a short window brings the hint, which sits on
        // the row of round buttons, up to the middle where the tall window's swipe runs.
        ("DemoFinger", At(0.5f, 0.5f, 0, -80, 130, 130)),

        // The label card stands above the middle in a tall window, where a touch keyboard would come
        // up; a desktop's keyboard takes no room, so in a wide window it is a centred dialog.
        ("CreateLabelCard", At(0.5f, 0.5f, 0, 0, 920, 560)),

        // Cards drawn taller than a wide window: the same card, smaller, so it fits with a margin.
        // Their words keep the interface's smallest readable size.
        ("SlimeLockedCard", Place.Scaled(FitHeight(1250))),
        // The recording's share card hangs from near the top in a tall window; in a wide one it is
        // centred and smaller, or its save, view and copy buttons fall below the window's edge.
        // Below the window's top, where a toast saying what was saved would cover its close button.
        ("ShareCard", At(0.5f, 0.5f, 0, 64, 980, 1290, scale: 0.69f)),
        ("MagicSlimeCard", Place.Scaled(FitHeight(1140))),
        ("SlimeAvailableCard", Place.Scaled(FitHeight(1080))),
        ("SlimeAwardedCard", Place.Scaled(FitHeight(1000))),
        ("CoinSpeedCard", Place.Scaled(FitHeight(1040))),
        ("GreenScreenCard", Place.Scaled(FitHeight(1080))),
        ("CreateShareCard", Place.Scaled(FitHeight(1000))),
        ("GuessUnavailableCard", Place.Scaled(FitHeight(840))),
        // The fun area: its three games side by side, each a tile with its picture above its words.
        // The card leaves the window's top free for a toast (a reward lands as the card opens) and
        // stands under the top bar, whose credits and gear stay in sight.
        ("FunCard", At(0.5f, 0.5f, 0, UnderTopBar, 1620, 920, scale: 0.91f)),
        ("FunGames", At(0.5f, 0, 0, 190, 1560, 540, py: 0)),
        ("GuessButton", At(0.5f, 0.5f, 0, 0, 500, 540)),
        ("ColorizeButton", At(0.5f, 0.5f, 0, 0, 500, 540)),
        ("MonsterButton", At(0.5f, 0.5f, 0, 0, 500, 540)),
        // The guessing game's countdown, when no guess is left, under the words rather than on them.
        ("GuessUnavailableIndicator", At(0.5f, 1, 0, -12, 250, 84, py: 1)),
        ("FunCloseButton", At(0.5f, 1, 0, -32, 520, 130, py: 1)),
        ("GuessButtonPicture", TilePicture),
        ("ColorizeButtonPicture", TilePicture),
        ("MonsterButtonPicture", TilePicture),
        ("GuessButtonTitle", TileTitle),
        ("ColorizeButtonTitle", TileTitle),
        ("MonsterButtonTitle", TileTitle),
        ("GuessButtonSubtitle", TileSubtitle),
        ("ColorizeButtonSubtitle", TileSubtitle),
        ("MonsterButtonSubtitle", TileSubtitle),

        // Wrapping a gift: the slime and its box on the left, the colours and the link on the right.
        ("GiftCreateCard", At(0.5f, 0.5f, 0, UnderTopBar, 1600, 900, scale: 0.92f)),
        ("GiftCreateTitle", At(0.68f, 0, 0, 60, 700, 100, py: 0)),
        ("GiftCreateCard/SlimeFrame", At(0.28f, 0, 0, 80, 330, 330, py: 0, scale: 0.8f)),
        ("GiftCreateCard/GiftBox", At(0.28f, 1, 0, -70, 520, 520, py: 1, scale: 0.8f)),
        ("BoxColorPanel", At(0.68f, 0.5f, 0, 50, 900, 560)),
        ("RibbonColorPanel", At(0.68f, 0.5f, 0, 50, 900, 560)),
        ("GiftSharePanel", At(0.68f, 0.5f, 0, 50, 900, 580)),
        // Opening one: the box (and the slime rising from it) on the left, the words and buttons on the right.
        ("GiftRecieveCard", At(0.5f, 0.5f, 0, UnderTopBar, 1600, 900, scale: 0.92f)),
        ("GiftRecieveCard/GiftBox", At(0.28f, 1, 0, -60, 520, 520, py: 1, scale: 0.85f)),
        ("GiftRecieveCard/DialogPanel", GiftRight),
        ("GiftRecieveCard/LoadingPanel", GiftRight),
        ("GiftRecieveCard/OpenBoxPanel", GiftRight),
        // Their titles narrower, clear of the close button in the corner.
        // Lower than in the tall card, so the words sit together with the buttons under them.
        ("GiftRecieveTitle", At(0.5f, 0, 0, 200, 560, 110, py: 0)),
        ("GiftRecieveHint", At(0.5f, 0, 0, 320, 760, 110, py: 0)),
        ("OpenBoxTitle", At(0.5f, 0, 0, 300, 560, 110, py: 0)),
        // The rating card a little wider, so its title clears the close button beside it.
        ("RateCard", At(0.5f, 0.5f, 0, UnderTopBar, 1120, 860, scale: 0.95f)),

        // The guessing game's bowl sits at the left as the workshop's does; its cards go to the right.
        ("GuessQuestionCard", At(0.79f, 0.5f, 0, 0, 960, 560, scale: 0.8f)),
        ("GuessStirTitle", At(0.79f, 0.5f, 0, -110, 700, 130, scale: 0.86f)),
        ("GuessStirBar", At(0.79f, 0.5f, 0, 60, 900, 150, scale: 0.8f)),
        ("GuessPanel/StirExamplePanel", At(0.29f, 0.5f, 0, 0, 10, 10)),
        ("GuessCorrectBanner", At(0.79f, 0.5f, 0, -300, 640, 140, scale: 0.86f)),
        ("GuessRewardPanelCard", At(0.79f, 0.5f, 0, 60, 940, 620, scale: 0.8f)),
        ("GuessWrongPanelCard", At(0.79f, 0.5f, 0, 0, 940, 620, scale: 0.8f)),

        // Colouring in: the slime to paint fills the window; the title and the paints stand in a
        // column at the right, under the gear, leaving most of the slime free for the brush.
        ("ColorizeTitle", At(1, 0, -40, 220, 580, 130, px: 1, py: 0)),
        ("ColorizeTray", At(1, 0, -40, 380, 580, 530, px: 1, py: 0)),
        ("ColorSwatches", At(0.5f, 0, 0, 30, 476, 220, py: 0)),
        ("ColorizeDoneButton", At(0.5f, 1, 0, -148, 500, 120, py: 1)),
        ("ColorizeCloseButton", At(0.5f, 1, 0, -30, 500, 110, py: 1)),
        ("ColorizePanel/StirExamplePanel", At(0.35f, 0.5f, 0, 0, 10, 10)),
        // Its reward: the painted slime's picture at the left, the words and buttons at the right.
        // The frame is as wide as it may be; the game gives it the painting's height (the window's shape).
        ("ColorizeRewardCard", At(0.5f, 0.5f, 0, 40, 1500, 760)),
        ("ColorFrame", At(0.26f, 0.5f, 0, 0, ColorizeSlime.WIDE_FRAME_WIDTH, ColorizeSlime.WIDE_FRAME_WIDTH, scale: 0.9f)),
        ("ColorizeRewardCard/Title", At(0.74f, 0, 0, 150, 700, 100, py: 0)),
        ("ColorizeRewardVideoButton", At(0.74f, 1, 0, -260, 700, 130, py: 1)),
        ("ColorizeRewardTakeButton", At(0.74f, 1, 0, -100, 500, 124, py: 1)),

        // The settings card grows with its rows; a little smaller, and centred rather than raised
        // as in a tall window, it keeps a margin above and below in a short window.
        ("SettingCard", At(0.5f, 0.5f, 0, 0, 900, 100, scale: 0.8f)),
        // A toast stands at the top, between the credits and the gear: at the bottom a short window
        // brings it onto the round buttons, and on a card onto the buttons that raised it (copy, save, close).
        // It is centred on the gap between the ×5 button (which pops a little larger when tapped) and
        // the gear, not on the window, whose middle would put its left end on the ×5 button.
        ("Toast", At(0.5f, 0, 190, 24, 780, 112, py: 0)),
    };

    /// <summary>The scale that fits a card of this height into the wide reference's height with a margin.</summary>
    private static float FitHeight(float height) => MathF.Min(1f, 980f / height);

    /// <summary>What else changes with the shape, by control: a list's columns, a tray's direction.</summary>
    public static readonly (string name, Action<Node, bool> onShape)[] Hooks =
    {
        // The slime list: rows of two cards, three rows a line and smaller, so a wide window shows a
        // grid six cards across instead of two cards and empty space.
        ("SlimeGrid", (grid, wide) =>
        {
            if (grid.GetComponent<LinearLayoutGroup>() is not { } g) return;
            g.lineChildWidth = wide ? 980 : 0;
            g.childScale = wide ? 0.6f : 1;
        }),
        // The fun area's games stand side by side, their words centred under their pictures.
        ("FunGames", (games, wide) =>
        {
            if (games.GetComponent<LinearLayoutGroup>() is not { } g) return;
            g.axis = wide ? LayoutAxis.Horizontal : LayoutAxis.Vertical;
        }),
        // A tile's corners as round as the row's were (0.22 of 330 units), not a third of its width.
        ("GuessButton", Corners(0.145f)),
        ("ColorizeButton", Corners(0.145f)),
        ("MonsterButton", Corners(0.145f)),
        ("GuessButtonTitle", Centred(TextAnchor.LowerCenter)),
        ("ColorizeButtonTitle", Centred(TextAnchor.LowerCenter)),
        ("MonsterButtonTitle", Centred(TextAnchor.LowerCenter)),
        ("GuessButtonSubtitle", Centred(TextAnchor.UpperCenter)),
        ("ColorizeButtonSubtitle", Centred(TextAnchor.UpperCenter)),
        ("MonsterButtonSubtitle", Centred(TextAnchor.UpperCenter)),
        // The paints in two rows of four, in the column beside the slime.
        // Rows far enough apart for the mark under the chosen paint.
        ("ColorSwatches", (swatches, wide) =>
        {
            if (swatches.GetComponent<LinearLayoutGroup>() is not { } g) return;
            var tall = TallSpacing.GetValue(g, x => new StrongBox<float>(x.spacing));
            g.axis = wide ? LayoutAxis.Vertical : LayoutAxis.Horizontal;
            g.lineChildWidth = wide ? 92 : 0;
            g.spacing = wide ? 36 : tall.Value;
        }),
        // A category heading keeps a line of its own in that grid.
        ("SelectionHeader", (header, _) =>
        {
            var le = header.GetComponent<LayoutElement>() ?? header.AddComponent(new LayoutElement());
            le.fullLine = true;
        }),
    };

    private static readonly ConditionalWeakTable<Text, StrongBox<TextAnchor>> TallAlignment = new();

    /// <summary>A text aligned this way in a wide window and as the screen has it in a tall one.</summary>
    private static Action<Node, bool> Centred(TextAnchor wideAlignment) => (node, wide) =>
    {
        if (node.GetComponent<Text>() is not { } t) return;
        var tall = TallAlignment.GetValue(t, x => new StrongBox<TextAnchor>(x.alignment));
        t.alignment = wide ? wideAlignment : tall.Value;
    };

    private static readonly ConditionalWeakTable<Image, StrongBox<float>> TallCorners = new();
    private static readonly ConditionalWeakTable<LinearLayoutGroup, StrongBox<float>> TallSpacing = new();

    /// <summary>A picture's corner radius (a share of its shorter side) in a wide window; the screen's own in a tall one.</summary>
    private static Action<Node, bool> Corners(float wideRadius) => (node, wide) =>
    {
        if (node.GetComponent<Image>() is not { } image) return;
        var tall = TallCorners.GetValue(image, x => new StrongBox<float>(x.cornerRadius));
        image.cornerRadius = wide ? wideRadius : tall.Value;
    };

    /// <summary>
    /// Gives every listed control under the root its wide placement. An entry names a control, or a
    /// control under a parent ("Parent/Control") where screens share a control's name.
    /// </summary>
    public static void Apply(Node root)
    {
        var byName = Places.ToLookup(p => p.name, p => p.place);
        var hooks = Hooks.ToLookup(h => h.name, h => h.onShape);
        Walk(root);
        UiSystem.Of(root)?.Rearrange();

        void Walk(Node n)
        {
            var qualified = n.parent == null ? "" : n.parent.name + "/" + n.name;
            foreach (var place in byName[n.name].Concat(byName[qualified]))
            {
                var a = n.GetComponent<Arrangement>() ?? n.AddComponent(new Arrangement());
                a.wide = place;
            }
            foreach (var hook in hooks[n.name].Concat(hooks[qualified]))
            {
                var a = n.GetComponent<Arrangement>();
                if (a == null)
                {
                    // Only the hook changes with the shape: the placement stays the screen's own.
                    a = n.AddComponent(new Arrangement());
                    a.wide = Place.Scaled(1);
                }
                var node = n;
                a.onShape += wide => hook(node, wide);
                hook(n, false);
            }
            foreach (var c in n.children) Walk(c);
        }
    }
}
