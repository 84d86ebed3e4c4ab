/*
 * Builds the object tree of the reward popup under a given root and hands the live pieces to an
 * OfflineEarningPanel component. Build makes a backdrop and one card, then lays two full-size
 * pages over each other on that card; the second page holds two more overlapping sub-pages. The
 * private helpers create pages, prize lines and video buttons, and Build stores what they return
 * in the panel's fields. No page is hidden here, so which one shows has to be decided after Build
 * returns. The panel's video sprites must exist before the first video button is made.
 */
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.UI;
using static Dravok.Game.Content.Build;
using static Dravok.Game.Content.PanelKit;

namespace Dravok.Game.Content;

/// <summary>
/// The reward popup's objects: the backdrop, the card that scales in and out, the offline page and the
/// kit page with its double and single prizes, and the video buttons' two looks.
/// </summary>
public static class RewardPopupContent
{
    public static void Build(GameObject root)
    {
        var panel = root.AddComponent<OfflineEarningPanel>();
        Dim(root.transform);
        var card = Card(root.transform, new Vector2(0, 40), new Vector2(PanelWidth, 700), "Floor");
        panel.Floor = card.transform;
        var c = card.transform;
        panel.CloseButton = CloseButton(c, new Vector2(276, 306));
        // An empty node with nothing drawn on it; the panel keeps just its transform, as a
        // position on the card.
        panel.goldDropPoint = Node(c, "goldDropPoint", new Vector2(0, 60), new Vector2(10, 10)).transform;

        // The no-video look is added before the ready one, and both before any VideoButton call,
        // because those calls read AdvSprite[0] while the popup is being built.
        panel.AdvSprite.Add(VideoSprite("videoNone", "#8C93A3"));
        panel.AdvSprite.Add(VideoSprite("videoReady", "#F2F2F2"));
        panel.rewardSprites.Add(GeneratedIcons.Create("coin", 96));
        panel.rewardSprites.Add(GeneratedIcons.Create("diamond", 96));

        // the offline page
        var off = Page(c, "OffineRewardFloor");
        // Everything on this page is parented to off, so switching this one object shows or hides
        // the whole page.
        panel.OffineRewardFloor = off.gameObject;
        Label(off, L("离线收益", "Offline earnings"), new Vector2(0, 250), new Vector2(520, 64), 48, "#FFFFFF");
        Paragraph(off, L("你的小队在你离开时继续战斗。", "Your squad kept fighting while you were away."),
            new Vector2(0, 165), new Vector2(560, 80), 28, "#C9D3E6", TextAnchor.MiddleCenter);
        Amount(off, "coin", new Vector2(0, 50), out panel.OfflineEarningText);
        panel.GetButton = TextButton(off, "GetButton", new Vector2(-150, -200), new Vector2(260, 104), L("领取", "Take"), ButtonStyle.Confirm).button;
        // The two buttons are 260 wide with centres 300 apart, which leaves a gap of 40 between
        // them.
        panel.DoubleGoldRewardButton = VideoButton(off, "DoubleGoldRewardButton", new Vector2(150, -200), L("双倍领取", "Double it"), panel.AdvSprite[0]);
        Label(off, L("看完视频，金币翻倍", "Watch a video to double the gold"), new Vector2(0, -290), new Vector2(560, 44), 26, "#9FB0CF");

        // the kit page
        var kit = Page(c, "AirPlaneRewardFloor");
        panel.AirPlaneRewardFloor = kit.gameObject;
        Label(kit, L("空投奖励", "Air-drop reward"), new Vector2(0, 250), new Vector2(520, 64), 48, "#FFFFFF");

        var both = Page(kit, "DoubleIncome");
        panel.DoubleIncomeFloor = both.gameObject;
        Amount(both, "diamond", new Vector2(0, 120), out panel.DDiamondText);
        Amount(both, "coin", new Vector2(0, 10), out panel.DGoldText);
        Label(both, L("看完视频即可领取", "Watch a video to claim it"), new Vector2(0, -90), new Vector2(560, 44), 28, "#9FB0CF");
        // The object is named CloseButton, but it fills BackToMain; panel.CloseButton is the
        // separate button on the card itself.
        panel.BackToMain = TextButton(both, "CloseButton", new Vector2(-150, -200), new Vector2(260, 104), L("放弃", "No thanks"), ButtonStyle.Cancel).button;
        panel.DAdvButton = VideoButton(both, "DAdvButton", new Vector2(150, -200), L("看视频领取", "Watch"), panel.AdvSprite[0]);

        // Its buttons take the same two spots as those of DoubleIncome, so the sub-pages cover
        // each other if both are active.
        var solo = Page(kit, "SoloIncome");
        panel.SoloIncomeFloor = solo.gameObject;
        var icon = Node(solo, "SType", new Vector2(-150, 50), new Vector2(96, 96));
        // No sprite is set and the number beside it starts blank, since this single line can stand
        // for either prize.
        panel.SType = icon.AddComponent<Image>();
        panel.SType.raycastTarget = false;
        panel.SDiamondOrGoldText = Label(solo, "", new Vector2(60, 50), new Vector2(320, 96), 64, "#FFD23F", TextAnchor.MiddleLeft, "SDiamondOrGoldText");
        panel.SGetButton = TextButton(solo, "SGetButton", new Vector2(-150, -200), new Vector2(260, 104), L("领取", "Take"), ButtonStyle.Confirm).button;
        panel.SAdvButton = VideoButton(solo, "SAdvButton", new Vector2(150, -200), L("双倍领取", "Double it"), panel.AdvSprite[0]);
    }

    private static Transform Page(Transform parent, string name)
    {
        // Stretch makes the page fill its parent, so positions on a page match positions on the
        // card.
        var page = Node(parent, name);
        page.AddComponent<RectTransform>().Stretch();
        return page.transform;
    }

    /// <summary>A prize line: its coin or gem, then the number.</summary>
    private static void Amount(Transform parent, string icon, Vector2 pos, out Text? value)
    {
        // The icon string picks the picture, the row's name, the number's colour and its object
        // name. Anything other than "coin" gets the diamond colour and name.
        var row = Inset(parent, icon + "Row", pos, new Vector2(520, 100));
        var pic = Node(row.transform, "Icon", new Vector2(-200, 0), new Vector2(72, 72));
        var img = pic.AddComponent<Image>();
        img.sprite = GeneratedIcons.Create(icon, 72);
        img.raycastTarget = false;
        value = Label(row.transform, "", new Vector2(40, 0), new Vector2(380, 88), 60, icon == "coin" ? "#FFD23F" : "#3FD6FF",
            TextAnchor.MiddleCenter, icon == "coin" ? "GoldText" : "DiamondText");
    }

    /// <summary>A video button: its picture in a child "Image" (no video, or one ready), then the text.</summary>
    private static Button VideoButton(Transform parent, string name, Vector2 pos, string label, Sprite look)
    {
        // The same size goes to the button here and is assumed by the fixed offsets below.
        var size = new Vector2(260, 104);
        var (button, text) = TextButton(parent, name, pos, size, label, ButtonStyle.Video, 34);
        var t = text.GetComponent<RectTransform>()!;
        // Moves the label right to make room: it now spans -60 to 120, and the picture spans -116
        // to -60, both inside the button's -130 to 130.
        t.Place(Centre, new Vector2(30, 0), new Vector2(180, 88));
        var pic = Node(button.transform, "Image", new Vector2(-88, 0), new Vector2(56, 56));
        var img = pic.AddComponent<Image>();
        img.sprite = look;
        img.raycastTarget = false;
        return button;
    }

    /// <summary>
    /// Shapes are given as fractions of the sprite's size: the box runs from 0.04 to 0.96 across
    /// and 0.16 to 0.84 down. Only the box takes the hex colour; the triangle is the same in both
    /// looks.
    /// </summary>
    private static Sprite VideoSprite(string name, string hex) => new(name, Color.white)
    {
        NativeSize = new(56, 56),
        Parts = new[]
        {
            IconPart.Box(0.04f, 0.16f, 0.92f, 0.68f, C(hex), 0.14f),
            IconPart.Polygon(C("#7C4DDB"), new(0.38f, 0.3f), new(0.7f, 0.5f), new(0.38f, 0.7f)),
        },
    };
}
