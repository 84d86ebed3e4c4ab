/*
 * Builds the top bar's object tree under a parent and returns its CommonPanel. Build makes the
 * currency strip, then the task row, then the spinner, using small helpers for the repeated
 * pieces. No field of the panel is filled here, so the object names are the only link this code
 * leaves to the pieces; rename them with care. Siblings are drawn in the order they are made,
 * which is why backgrounds come before icons and text.
 */
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.UI;
using static Dravok.Game.Content.Build;

namespace Dravok.Game.Content;

/// <summary>
/// The top bar's objects: the gold and diamond pills, the task row (previous number, the current one in a
/// gold badge, the bar with its "0.0/3.0K" text, the next number) and the spinner. The right end of the
/// strip is left to the HUD's settings and boss buttons.
/// </summary>
public static class TopBarContent
{
    /// <summary>
    /// Shared by the pills and their counters, so numbers stay vertically centred; half of it is
    /// the corner radius, which makes the pill ends round.
    /// </summary>
    public const float PillHeight = 72;
    /// <summary>
    /// Serves as both anchor and pivot, so positions give a piece's top left corner measured from
    /// its parent's: x goes right and negative y goes down.
    /// </summary>
    private static readonly Vector2 s_topLeft = new(0, 1);

    public static CommonPanel Build(Transform parent)
    {
        var root = LoadingScreen.UiNode(parent, "CommonPanel");
        root.AddComponent<RectTransform>().Stretch();

        var up = LoadingScreen.UiNode(root.transform, "UpBorder");
        up.AddComponent<RectTransform>().Stretch();
        // The gold pill spans 16 to 252 and the diamond pill 268 to 484. Icons and counters below
        // are placed in the same coordinates, so moving a pill means moving its icon and number
        // too.
        Pill(up.transform, "GoldPill", 16, 236);
        Pill(up.transform, "DiamondPill", 268, 216);
        Icon(up.transform, "Currency", "coin", 24);
        Counter(up.transform, "GoldText", 84, 160);
        Icon(up.transform, "Diamond", "diamond", 276);
        Counter(up.transform, "DiamondText", 336, 140);
        var notice = Label(up.transform, "currencyNotice", new Vector2(84, -92), new Vector2(200, 44), 34, "#FFE27A", TextAnchor.MiddleLeft);
        notice.text = "";

        var progress = LoadingScreen.UiNode(root.transform, "Progress");
        // Children of this row count from its corner. They share its 544 width: previous number 8
        // to 60, badge 62 to 118, track 128 to 480, next number 486 to 538.
        progress.AddComponent<RectTransform>().Place(s_topLeft, new Vector2(16, -100), new Vector2(544, 64)).pivot = s_topLeft;
        var back = progress.AddComponent<Image>();
        back.color = C("#141B2D").WithAlpha(0.8f);
        back.cornerRadius = 32;
        back.raycastTarget = false;

        var track = LoadingScreen.UiNode(progress.transform, "GameProgressTrack");
        track.AddComponent<RectTransform>().Place(s_topLeft, new Vector2(128, -10), new Vector2(352, 44)).pivot = s_topLeft;
        var trackImage = track.AddComponent<Image>();
        trackImage.color = C("#2A3A5C");
        trackImage.cornerRadius = 22;
        trackImage.raycastTarget = false;

        var bar = LoadingScreen.UiNode(progress.transform, "GameProgress");
        // Inset by 4 on each side of the track, so 352 by 44 becomes 344 by 36 and the radius
        // drops from 22 to 18, leaving an even rim.
        bar.AddComponent<RectTransform>().Place(s_topLeft, new Vector2(132, -14), new Vector2(344, 36)).pivot = s_topLeft;
        var fill = bar.AddComponent<Image>();
        fill.color = C("#FFC93C");
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        fill.cornerRadius = 18;
        fill.raycastTarget = false;

        // Has the track's rectangle and is made after the fill, so the text stays centred and
        // readable over it.
        var text = Label(progress.transform, "ProgressText", new Vector2(128, -10), new Vector2(352, 44), 30, "#FFFFFF", TextAnchor.MiddleCenter);
        text.text = "0.0/3.0K";

        var border = LoadingScreen.UiNode(progress.transform, "ProgressBorder");
        // Stretched over the row, so the numbers and badge inside use the row's own coordinates.
        border.AddComponent<RectTransform>().Stretch();
        Label(border.transform, "front", new Vector2(8, -10), new Vector2(52, 44), 30, "#C9D3E6", TextAnchor.MiddleCenter);
        var badge = LoadingScreen.UiNode(border.transform, "Image");
        badge.AddComponent<RectTransform>().Place(s_topLeft, new Vector2(62, -4), new Vector2(56, 56)).pivot = s_topLeft;
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.color = C("#FFC93C");
        badgeImage.sprite = new Sprite("TaskBadge", Color.white, SpriteShape.Circle);
        badgeImage.raycastTarget = false;
        var current = Label(badge.transform, "current", Vector2.Zero, new Vector2(56, 56), 34, "#3A2600", TextAnchor.MiddleCenter);
        current.outlineWidth = 0;
        // Replaces the corner placement made by Label, so the number follows the badge's size.
        current.rectTransform.Stretch();
        Label(border.transform, "last", new Vector2(486, -10), new Vector2(52, 44), 30, "#C9D3E6", TextAnchor.MiddleCenter);

        Spinner(root.transform);
        // Added last, so the whole tree already exists if the panel looks up its children on
        // waking.
        return root.AddComponent<CommonPanel>();
    }

    private static void Pill(Transform parent, string name, float x, float width)
    {
        var pill = LoadingScreen.UiNode(parent, name);
        pill.AddComponent<RectTransform>().Place(s_topLeft, new Vector2(x, -16), new Vector2(width, PillHeight)).pivot = s_topLeft;
        var bg = pill.AddComponent<Image>();
        bg.color = C("#141B2D").WithAlpha(0.8f);
        bg.cornerRadius = PillHeight / 2;
        bg.raycastTarget = false;
    }

    private static void Icon(Transform parent, string name, string icon, float x)
    {
        var go = LoadingScreen.UiNode(parent, name);
        go.AddComponent<RectTransform>().Place(s_topLeft, new Vector2(x, -24), new Vector2(56, 56)).pivot = new Vector2(0.5f, 0.5f);
        // centred on its spot so the pop grows it in place
        go.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(x + 28, -52);
        var image = go.AddComponent<Image>();
        image.sprite = GeneratedIcons.Create(icon, 56);
        image.raycastTarget = false;
    }

    private static void Counter(Transform parent, string name, float x, float width)
    {
        var t = Label(parent, name, new Vector2(x, -16), new Vector2(width, PillHeight), 40, "#FFFFFF", TextAnchor.MiddleLeft);
        t.outlineWidth = 0;
        t.text = "0";
    }

    /// <summary>
    /// Sets the style but no text; callers fill it in. The outline of 3 is the default, which the
    /// counters and the badge number switch off.
    /// </summary>
    private static Text Label(Transform parent, string name, Vector2 topLeft, Vector2 size, int fontSize, string hex, TextAnchor align)
    {
        var go = LoadingScreen.UiNode(parent, name);
        go.AddComponent<RectTransform>().Place(s_topLeft, topLeft, size).pivot = s_topLeft;
        var t = go.AddComponent<Text>();
        t.fontSize = fontSize;
        t.color = C(hex);
        t.alignment = align;
        t.outlineColor = C("#0B0F1A");
        t.outlineWidth = 3;
        return t;
    }

    /// <summary>
    /// The spinner in the middle of the screen: a gold sweep on a dark disc. The panel turns it; the sweep
    /// follows the turn, since a picture's turn is not drawn.
    /// </summary>
    private static void Spinner(Transform parent)
    {
        var loading = LoadingScreen.UiNode(parent, "Loading");
        loading.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 160));
        var disc = loading.AddComponent<Image>();
        disc.color = C("#141B2D").WithAlpha(0.9f);
        disc.sprite = new Sprite("SpinnerDisc", Color.white, SpriteShape.Circle);
        var sweep = LoadingScreen.UiNode(loading.transform, "Image");
        // An inset of 20 makes the sweep 120 wide on the 160 disc. The hole's inset of 18 leaves
        // 84, so the sweep shows as a ring 18 thick.
        sweep.AddComponent<RectTransform>().Stretch(20, 20, 20, 20);
        var image = sweep.AddComponent<Image>();
        image.color = C("#FFC93C");
        image.sprite = new Sprite("SpinnerSweep", Color.white, SpriteShape.Circle);
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Radial360;
        // Nothing of the ring shows until the fill is raised.
        image.fillAmount = 0;
        image.raycastTarget = false;
        var hole = LoadingScreen.UiNode(sweep.transform, "Hole");
        hole.AddComponent<RectTransform>().Stretch(18, 18, 18, 18);
        var holeImage = hole.AddComponent<Image>();
        holeImage.color = C("#141B2D");
        holeImage.sprite = new Sprite("SpinnerHole", Color.white, SpriteShape.Circle);
        holeImage.raycastTarget = false;
    }
}
