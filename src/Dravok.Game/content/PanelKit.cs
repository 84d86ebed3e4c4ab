using System.Numerics;
using Dravok.Engine;
using Dravok.Game.State;
using static Dravok.Game.Content.Build;

namespace Dravok.Game.Content;

/// <summary>The fills of the interface's buttons: fill and text colour.</summary>
public enum ButtonStyle { Confirm, Gold, Diamond, Video, Cancel, Disabled }

/// <summary>
/// The pieces every panel is made of, in the interface's one look: the dimmed backdrop that takes every
/// click behind the panel, the card, the close button, labels, buttons and prices. A panel's builder
/// (content/&lt;X&gt;Content.cs) puts these together; change the look here, once.
/// </summary>
public static class PanelKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public const int PanelWidth = 640;

    public static bool Zh => LanguageManager.isChineseVersion;

    /// <summary>The player's language: the Chinese text or the English one.</summary>
    public static string L(string zh, string en) => Zh ? zh : en;

    public static GameObject Node(Transform parent, string name) => LoadingScreen.UiNode(parent, name);

    /// <summary>A node placed by its centre on the parent's centre (reference pixels, y up).</summary>
    public static GameObject Node(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = Node(parent, name);
        go.AddComponent<RectTransform>().Place(Centre, pos, size);
        return go;
    }

    /// <summary>The screen behind a panel, darkened; it takes the clicks so nothing behind the panel does.</summary>
    public static Image Dim(Transform root, string name = "Dim")
    {
        var dim = Node(root, name);
        dim.AddComponent<RectTransform>().Stretch();
        var img = dim.AddComponent<Image>();
        img.color = new Color(0, 0, 0, 0.55f);
        img.raycastTarget = true;
        return img;
    }

    /// <summary>The panel's card: 640 wide by default, the panel fill with its border.</summary>
    public static GameObject Card(Transform root, Vector2 pos, Vector2 size, string name = "Card")
    {
        var card = Node(root, name, pos, size);
        var ci = card.AddComponent<Image>();
        // opaque: whatever lies under a card (the road's numbers, another panel's texts) never shows through its own
        ci.color = C("#1E2A44"); ci.outlineColor = C("#3C5488"); ci.outlineWidth = 4; ci.cornerRadius = 28;
        return card;
    }

    /// <summary>A card inside a panel (a row, a box of numbers).</summary>
    public static GameObject Inset(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = Node(parent, name, pos, size);
        var img = go.AddComponent<Image>();
        img.color = C("#2A3A5C"); img.cornerRadius = 16;
        return go;
    }

    /// <summary>The close button's centre on a panel whose card is 640 by 1120 at 10 below the middle.</summary>
    public static readonly Vector2 CloseOnTallCard = new(296, 538);

    /// <summary>The round close button, 104 to hit with an 80 look; pos is its centre on the parent's centre.</summary>
    public static Button CloseButton(Transform parent, Vector2 pos, string name = "CloseButton")
    {
        var close = Node(parent, name, pos, new Vector2(104, 104));
        var cimg = close.AddComponent<Image>();
        cimg.color = C("#5B6B8C"); cimg.cornerRadius = 40;
        var b = close.AddComponent<Button>();
        Label(close.transform, "X", Vector2.Zero, new Vector2(80, 80), 44, "#FFFFFF");
        return b;
    }

    public static Text Label(Transform parent, string text, Vector2 pos, Vector2 size, int fontSize, string hex,
        TextAnchor align = TextAnchor.MiddleCenter, string name = "Text")
    {
        var go = Node(parent, name, pos, size);
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.color = C(hex); t.alignment = align;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A label whose text wraps (per character in Chinese, per word in English) instead of shrinking.</summary>
    public static Text Paragraph(Transform parent, string text, Vector2 pos, Vector2 size, int fontSize, string hex,
        TextAnchor align = TextAnchor.UpperLeft, string name = "Text")
    {
        var t = Label(parent, text, pos, size, fontSize, hex, align, name);
        t.wrap = true;
        t.shrinkToFit = false;
        return t;
    }

    public static (string fill, string text) Colours(ButtonStyle style) => style switch
    {
        ButtonStyle.Confirm => ("#157F44", "#FFFFFF"),
        ButtonStyle.Gold => ("#FFC93C", "#3A2600"),
        ButtonStyle.Diamond => ("#3FD6FF", "#062A3A"),
        ButtonStyle.Video => ("#7C4DDB", "#FFFFFF"),
        ButtonStyle.Cancel => ("#5B6B8C", "#FFFFFF"),
        _ => ("#5E6673", "#B8BFCA"),
    };

    /// <summary>A button with a text child named "Text" (the primary size is 280x104).</summary>
    public static (Button button, Text text) TextButton(Transform parent, string name, Vector2 pos, Vector2 size,
        string label, ButtonStyle style, int fontSize = 38)
    {
        var go = Node(parent, name, pos, size);
        var img = go.AddComponent<Image>();
        img.cornerRadius = 24;
        var b = go.AddComponent<Button>();
        var t = Label(go.transform, label, Vector2.Zero, size - new Vector2(16, 8), fontSize, "#FFFFFF");
        Restyle(b, style);
        return (b, t);
    }

    /// <summary>
    /// A price button: a 40 px coin or gem, then the number in a child text named "Value".
    /// </summary>
    public static (Button button, Text value) PriceButton(Transform parent, string name, Vector2 pos, Vector2 size,
        bool diamonds, string? valueName = "Value")
    {
        var style = diamonds ? ButtonStyle.Diamond : ButtonStyle.Gold;
        var go = Node(parent, name, pos, size);
        var img = go.AddComponent<Image>();
        img.cornerRadius = 24;
        var b = go.AddComponent<Button>();
        var icon = Node(go.transform, "Icon");
        icon.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(40, 40));
        var ii = icon.AddComponent<Image>();
        ii.sprite = GeneratedIcons.Create(diamonds ? "diamond" : "coin", 40); ii.raycastTarget = false;
        // a gap after the icon, so a long text (a locked price's "??????") never touches it
        var value = Label(go.transform, "", new Vector2(36, 0), new Vector2(size.X - 120, size.Y - 16), 38, "#FFFFFF",
            name: valueName ?? "Value");
        Restyle(b, style);
        return (b, value);
    }

    /// <summary>Gives a built button another fill (its image and every text under it), e.g. disabled when the player cannot pay.</summary>
    public static void Restyle(Button b, ButtonStyle style)
    {
        var (fill, text) = Colours(style);
        if (b.GetComponent<Image>() is { } img) img.color = C(fill);
        foreach (var t in b.GetComponentsInChildren<Text>(true)) t.color = C(text);
    }
}
