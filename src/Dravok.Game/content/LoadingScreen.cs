/*
 * Builds the loading screen under a canvas: background, title, subtitle, progress bar, reset
 * button and a hidden confirmation box. Build creates the objects first and then gives
 * LoadingPanel the slider, the buttons and the box; it attaches no click handlers itself. UiNode
 * makes a bare child and Button makes a labelled one, and both serve Build throughout. Texts are
 * chosen from LanguageManager.isChineseVersion while building, so that flag must be set before
 * Build is called.
 */
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.State;
using Dravok.Game.UI;
using static Dravok.Game.Content.Build;

namespace Dravok.Game.Content;

/// <summary>The loading screen's objects: title, bar, the data-reset button and its confirmation.</summary>
public static class LoadingScreen
{
    public static void Build(Transform canvas)
    {
        var root = UiNode(canvas, "LoadingPanel");
        root.AddComponent<RectTransform>().Stretch();
        var bg = root.AddComponent<Image>();
        bg.color = C("#141B2D");

        var title = UiNode(root.transform, "Title");
        title.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(640, 160));
        var t = title.AddComponent<Text>();
        t.text = "DRAVOK"; t.fontSize = 120; t.color = C("#FFC93C"); t.outlineColor = C("#0B0F1A"); t.outlineWidth = 3;

        var sub = UiNode(root.transform, "Subtitle");
        sub.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(640, 60));
        var st = sub.AddComponent<Text>();
        st.text = LanguageManager.isChineseVersion ? "守住这条路" : "Hold the road";
        st.fontSize = 40; st.color = C("#C9D3E6");

        var slider = UiNode(root.transform, "progressBar");
        slider.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(520, 36));
        slider.AddComponent<Image>().color = C("#2A3A5C");
        var fill = UiNode(slider.transform, "Fill");
        // The inset of 4 on the sides leaves a 512 by 28 fill inside the 520 by 36 bar, so the
        // darker bar shows as a frame.
        fill.AddComponent<RectTransform>().Stretch(4, 4, 4, 4);
        var fillImage = fill.AddComponent<Image>();
        fillImage.color = C("#FFC93C");
        fillImage.type = ImageType.Filled;
        fillImage.fillMethod = FillMethod.Horizontal;
        var s = slider.AddComponent<Slider>();
        // the fill first, so the bar starts empty
        s.fillRect = fill.GetComponent<RectTransform>();
        // Progress is a fraction from 0 to 1, not a percentage: half loaded is 0.5.
        s.minValue = 0; s.maxValue = 1; s.value = 0;

        var reset = Button(root.transform, "PP", new Vector2(0, -470), new Vector2(300, 88), "#5B6B8C",
            LanguageManager.isChineseVersion ? "清除数据" : "Reset data");

        var box = UiNode(root.transform, "ConfirmBox");
        // hidden from the start: the first frame shows the screen before anything on it has started
        box.SetActive(false);
        box.AddComponent<RectTransform>().Stretch();
        box.AddComponent<Image>().color = new Color(0, 0, 0, 0.55f);
        var card = UiNode(box.transform, "Card");
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 420));
        var ci = card.AddComponent<Image>();
        ci.color = C("#1E2A44"); ci.outlineColor = C("#3C5488"); ci.outlineWidth = 4; ci.cornerRadius = 28;
        var q = UiNode(card.transform, "Question");
        q.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(580, 160));
        var qt = q.AddComponent<Text>();
        qt.text = LanguageManager.isChineseVersion ? "删除全部进度？此操作无法撤销。" : "Delete all progress? This cannot be undone.";
        qt.fontSize = 34; qt.color = Color.white;
        // The buttons span x -280 to -20 and 20 to 280, which leaves a gap of 40 between them and
        // 40 to the card's edges; widening one means moving both.
        var yes = Button(card.transform, "Yes", new Vector2(-150, -110), new Vector2(260, 104), "#C8283C", LanguageManager.isChineseVersion ? "删除" : "Delete");
        var no = Button(card.transform, "No", new Vector2(150, -110), new Vector2(260, 104), "#157F44", LanguageManager.isChineseVersion ? "取消" : "Keep");

        // Added once everything it refers to exists. The fields are filled only after AddComponent
        // returns, so code that runs during that call cannot rely on them yet.
        var panel = root.AddComponent<LoadingPanel>();
        panel.progressBar = s;
        panel.PP = reset;
        panel.ConfirmBox = box;
        panel.ConfirmYes = yes;
        panel.ConfirmNo = no;
    }

    /// <summary>
    /// Passing false keeps the child's local transform as it is instead of adjusting it to hold its
    /// world position. No RectTransform is added here; callers add one and place it themselves.
    /// </summary>
    public static GameObject UiNode(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Returns the component rather than its object, with no listener attached. The method shares
    /// its name with the component type; C# tells them apart because one is called and the other
    /// stands as a type argument.
    /// </summary>
    public static Button Button(Transform parent, string name, Vector2 pos, Vector2 size, string fill, string label)
    {
        var go = UiNode(parent, name);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), pos, size);
        var img = go.AddComponent<Image>();
        img.color = C(fill); img.cornerRadius = 24;
        var b = go.AddComponent<Button>();
        var text = UiNode(go.transform, "Text");
        text.AddComponent<RectTransform>().Stretch(8, 4, 8, 4);
        var t = text.AddComponent<Text>();
        t.text = label; t.fontSize = 38; t.color = Color.white;
        return b;
    }
}
