using System.Numerics;
using Dravok.Engine;
using Dravok.Game.UI;
using static Dravok.Game.Content.Build;

namespace Dravok.Game.Content;

/// <summary>
/// The alert panel's pill (dark, with a red bar at its left end, the text wrapped inside) and the idle
/// hint's hand. Neither takes a click: the player plays on under them.
/// </summary>
public static class NoticeContent
{
    public static readonly Vector2 PillSize = new(470, 150);
    /// <summary>
    /// The pill's centre from the canvas's centre: under the top bar, above the side columns and left of the
    /// boss fight's countdown digits, through the whole of its rise.
    /// </summary>
    public static readonly Vector2 PillAt = new(12 + 470 / 2f - 360, 350);
    public const float BarWidth = 14;

    /// <summary>The texts the alert shows, Chinese and English.</summary>
    public static class Texts
    {
        public static readonly (string Zh, string En) NoNetwork = ("网络信号不良，请连接稳定的网络后再试", "Network signal is bad, please link stable network and try again");
        public static readonly (string Zh, string En) MapInBossFight = ("Boss战中无法切换地图", "Unable to switch maps in the Boss Room");
        public static readonly (string Zh, string En) StoreNoDiamonds = ("钻石不足，请充值", "Diamonds are not enough. Please recharge");
    }

    public static AlertPanel BuildAlert(GameObject root)
    {
        var panel = root.AddComponent<AlertPanel>();
        var notice = PanelKit.Node(root.transform, "Notice", PillAt, PillSize);
        var pill = notice.AddComponent<Image>();
        // the look is in the sprite, so the fade and its reset work on a white tint; opaque, so nothing
        // under the alert's text shows through it
        pill.sprite = new Sprite("AlertPill", Color.white, SpriteShape.Rect)
        {
            Parts = new[]
            {
                IconPart.Box(0, 0, 1, 1, C("#1B1F2A"), 0.2f),
                IconPart.Box(0.012f, 0.16f, BarWidth / PillSize.X, 0.68f, C("#FF4D4F"), 0.05f),
            },
        };
        pill.color = Color.white;
        pill.raycastTarget = false;
        var text = PanelKit.Paragraph(notice.transform, "", new Vector2(BarWidth / 2 + 6, 0),
            PillSize - new Vector2(BarWidth + 60, 24), 32, "#FFFFFF", TextAnchor.MiddleCenter, "AlertDes");
        text.color = Color.white;
        var net = notice.AddComponent<NetNotice>();
        net.NoticeImage = pill;
        net.NoticeText = text;
        panel.AlertDes = text;
        panel.netNotice = net;
        return panel;
    }

    /// <summary>The idle hint under the car: a pale hand that swipes while it shows.</summary>
    public static SlideNotice BuildSlideHint(Transform parent)
    {
        var root = PanelKit.Node(parent, "SlideNotice", new Vector2(0, -200), new Vector2(400, 160));
        var hand = PanelKit.Node(root.transform, "Hand", Vector2.Zero, new Vector2(96, 128));
        var image = hand.AddComponent<Image>();
        image.sprite = new Sprite("SlideHand", Color.white, SpriteShape.Rect)
        {
            Parts = new[]
            {
                IconPart.Box(0.36f, 0, 0.28f, 0.6f, C("#0B0F1A"), 0.14f),
                IconPart.Circle(0.5f, 0.68f, 0.32f, C("#0B0F1A")),
                IconPart.Box(0.39f, 0.03f, 0.22f, 0.57f, C("#F4F1EA"), 0.11f),
                IconPart.Circle(0.5f, 0.68f, 0.28f, C("#F4F1EA")),
            },
        };
        image.raycastTarget = false;
        var swipe = hand.AddComponent<HandSwipe>();
        swipe.enabled = false;
        var slide = root.AddComponent<SlideNotice>();
        slide.hand = swipe;
        return slide;
    }
}
