using System.Numerics;
using Dravok.Engine;
using Dravok.Game.UI;
using static Dravok.Game.Content.Build;
using static Dravok.Game.Content.PanelKit;

namespace Dravok.Game.Content;

/// <summary>
/// The settings panel's objects: the dimmed backdrop (a tap on it closes, like the close button), the card
/// with its title, the three volume sliders and the vibration switch.
/// </summary>
public static class SoundContent
{
    public static readonly Vector2 CardSize = new(PanelWidth, 820);
    public static readonly Vector2 SliderSize = new(400, 88);

    public static SoundPanel Build(GameObject root)
    {
        var panel = root.AddComponent<SoundPanel>();
        Dim(root.transform, "BackToMain");
        var card = Card(root.transform, Vector2.Zero, CardSize).transform;
        card.gameObject.GetComponent<Image>()!.raycastTarget = true;
        Label(card, L("设置", "Settings"), new Vector2(0, 340), new Vector2(400, 72), 48, "#FFFFFF", name: "Title");
        panel.CloseButton = CloseButton(card, new Vector2(CardSize.X / 2 - 64, CardSize.Y / 2 - 64));

        panel.Master = Row(card, "Master", 200, L("总音量", "Volume"));
        panel.Music = Row(card, "Music", 60, L("音乐", "Music"));
        panel.SoundEffect = Row(card, "SoundEffect", -80, L("音效", "Sounds"));

        var shake = Inset(card, "ShakeRow", new Vector2(0, -250), new Vector2(CardSize.X - 48, 128)).transform;
        Label(shake, L("震动", "Vibration"), new Vector2(-130, 0), new Vector2(280, 72), 34, "#FFFFFF", TextAnchor.MiddleLeft, "Label");
        // one spot, two buttons: the one shown says the state, a press turns it over
        panel.ShakeCloseButton = TextButton(shake, "ShakeCloseButton", new Vector2(160, 0), new Vector2(200, 96), L("开", "On"), ButtonStyle.Confirm).button;
        panel.ShakeOpenButton = TextButton(shake, "ShakeOpenButton", new Vector2(160, 0), new Vector2(200, 96), L("关", "Off"), ButtonStyle.Cancel).button;
        return panel;
    }

    /// <summary>A volume row: its name on the left, the slider (silence to full) on the right.</summary>
    private static Slider Row(Transform card, string name, float y, string label)
    {
        var row = Inset(card, name + "Row", new Vector2(0, y), new Vector2(CardSize.X - 48, 120)).transform;
        Label(row, label, new Vector2(-206, 0), new Vector2(160, 72), 34, "#FFFFFF", TextAnchor.MiddleLeft, "Label");

        var go = Node(row, name, new Vector2(76, 0), SliderSize);
        var hit = go.AddComponent<Image>();
        hit.color = Color.clear;
        var slider = go.AddComponent<Slider>();
        slider.targetGraphic = hit;

        var track = Node(go.transform, "Background");
        track.AddComponent<RectTransform>().Stretch(0, 34, 0, 34);
        var ti = track.AddComponent<Image>();
        ti.color = C("#141B2D"); ti.cornerRadius = 10; ti.raycastTarget = false;

        var fill = Node(track.transform, "Fill");
        var fillRect = fill.AddComponent<RectTransform>();
        fillRect.Stretch();
        var fi = fill.AddComponent<Image>();
        fi.color = C("#FFC93C"); fi.cornerRadius = 10; fi.raycastTarget = false;

        var area = Node(go.transform, "Handle Slide Area");
        area.AddComponent<RectTransform>().Stretch(28, 0, 28, 0);
        var handle = Node(area.transform, "Handle");
        var handleRect = handle.AddComponent<RectTransform>();
        handleRect.sizeDelta = new Vector2(60, -28);
        var hi = handle.AddComponent<Image>();
        hi.sprite = new Sprite("SliderHandle", Color.white, SpriteShape.Circle);
        hi.color = C("#FFFFFF"); hi.outlineColor = C("#3C5488"); hi.outlineWidth = 3; hi.raycastTarget = false;

        slider.fillRect = fillRect;
        slider.handleRect = handleRect;
        slider.minValue = SoundPanel.SliderMin;
        slider.maxValue = SoundPanel.SliderMax;
        // the mixer's own level at start: the clips as they are
        slider.SetValueWithoutNotify(0f);
        return slider;
    }
}
