using System.Numerics;

namespace Dravok.Engine.Tests;

public sealed class UiWidgetsTests : SceneTest
{
    // the default 540×960 window shows the 720×1280 canvas at 3/4 scale
    private static readonly Vector2 Centre = new(270, 480);
    private static readonly Vector2 Away = new(20, 20);

    private readonly GameObject _canvas;

    public UiWidgetsTests()
    {
        Camera.ScreenSize = new Vector2(540, 960);
        Scene.AddSystem(new PointerEvents());
        _canvas = new GameObject("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    private T Widget<T>(string name, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(_canvas.transform, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        go.AddComponent<Image>();
        return go.AddComponent<T>();
    }

    private void Pointer(Vector2 at, bool down)
    {
        Scene.Input.BeginFrame(at, down, false, []);
        Scene.Step(0.02f);
    }

    private void Click(Vector2 press, Vector2 release) { Pointer(press, true); Pointer(release, false); }

    private sealed record ButtonCase(Action<Button> Set, Vector2 Release, string Journal, bool Error = false);

    private static readonly Dictionary<string, ButtonCase> s_buttons = new()
    {
        ["a click calls the listeners in order"] = new(b => b.onClick.AddListener(() => Journal.Add("second")), Centre, "first second"),
        ["no click when not interactable"] = new(b => b.interactable = false, Centre, ""),
        ["no click when the button is disabled"] = new(b => b.enabled = false, Centre, ""),
        ["no click when released elsewhere"] = new(_ => { }, Away, ""),
        ["no click on a hidden button"] = new(b => b.gameObject.SetActive(false), Centre, ""),
        ["a removed listener is not called"] = new(b => { b.onClick.RemoveAllListeners(); b.onClick.AddListener(() => Journal.Add("only")); }, Centre, "only"),
        ["a throwing listener is logged and the next still runs"] =
            new(b => { b.onClick.RemoveAllListeners(); b.onClick.AddListener(() => throw new InvalidOperationException("boom")); b.onClick.AddListener(() => Journal.Add("after")); }, Centre, "after", true),
        ["a listener may remove itself while it runs"] = new(b =>
        {
            b.onClick.RemoveAllListeners();
            Action? self = null;
            self = () => { Journal.Add("once"); b.onClick.RemoveListener(self!); };
            b.onClick.AddListener(self);
        }, Centre, "once"),
    };

    public static TheoryData<string> ButtonCases => new(s_buttons.Keys);

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void Buttons_click_on_press_and_release_over_them(string name)
    {
        var c = s_buttons[name];
        var button = Widget<Button>("Start", new Vector2(200, 100));
        button.onClick.AddListener(() => Journal.Add("first"));
        c.Set(button);
        Click(Centre, c.Release);
        if (name == "a listener may remove itself while it runs") Click(Centre, Centre);
        Assert.Equal(c.Journal, Journal.Text);
        Assert.Equal(c.Error, Log.Contains("boom", LogLevel.Error));
    }

    private sealed record SliderCase(Action<Slider> Act, float Value, string Journal, float Fill);

    private static readonly Dictionary<string, SliderCase> s_sliders = new()
    {
        ["a value within the bounds"] = new(s => s.value = 0.25f, 0.25f, "0.25", 0.25f),
        ["a value beyond the bounds is clamped"] = new(s => s.value = 3f, 1f, "1", 1f),
        ["the same value again says nothing"] = new(s => { s.value = 0.5f; s.value = 0.5f; }, 0.5f, "0.5", 0.5f),
        ["without notify says nothing"] = new(s => s.SetValueWithoutNotify(0.75f), 0.75f, "", 0.75f),
        ["whole numbers round"] = new(s => { s.maxValue = 10; s.wholeNumbers = true; s.value = 6.6f; }, 7f, "7", 0.7f),
        ["new bounds clamp the value"] = new(s => { s.value = 0.8f; s.maxValue = 0.5f; }, 0.5f, "0.8 0.5", 1f),
    };

    public static TheoryData<string> SliderCases => new(s_sliders.Keys);

    [Theory]
    [MemberData(nameof(SliderCases))]
    public void Sliders_clamp_notify_on_change_and_move_their_fill(string name)
    {
        var c = s_sliders[name];
        var slider = Widget<Slider>("Progress", new Vector2(400, 40));
        var fill = new GameObject("Fill");
        fill.transform.SetParent(slider.transform, false);
        slider.fillRect = fill.AddComponent<RectTransform>();
        slider.onValueChanged.AddListener(v => Journal.Add(v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        c.Act(slider);
        Assert.Equal(c.Value, slider.value, 5);
        Assert.Equal(c.Journal, Journal.Text);
        Assert.Equal(c.Fill, slider.fillRect.anchorMax.X, 5);
        Assert.Equal(0f, slider.fillRect.anchorMin.X);
    }

    [Fact]
    public void A_slider_follows_the_pointer_pressed_on_it()
    {
        var slider = Widget<Slider>("Volume", new Vector2(400, 40));
        // a quarter of the way along: reference x 160 + 100, screen at 3/4 scale
        Pointer(new Vector2((160 + 100) * 0.75f, 480), true);
        Assert.Equal(0.25f, slider.value, 3);
        Pointer(new Vector2((160 + 300) * 0.75f, 480), true);
        Assert.Equal(0.75f, slider.value, 3);
        Pointer(new Vector2((160 + 300) * 0.75f, 480), false);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        var a = Widget<Toggle>("A", new Vector2(100, 100));
        var check = new GameObject("Check");
        check.transform.SetParent(a.transform, false);
        a.graphic = check.AddComponent<Image>();
        a.onValueChanged.AddListener(on => Journal.Add($"A{(on ? 1 : 0)}"));

        Click(Centre, Centre);
        Assert.False(a.isOn);
        Assert.False(a.graphic.enabled);
        Click(Centre, Centre);
        Assert.True(a.isOn);
        Assert.Equal("A0 A1", Journal.Text);

        var group = _canvas.AddComponent<ToggleGroup>();
        var b = new GameObject("B").AddComponent<Toggle>();
        a.group = group;
        b.group = group;
        Assert.False(a.isOn);
        Assert.True(b.isOn);
        Click(Centre, Centre);
        Assert.True(a.isOn);
        Assert.False(b.isOn);
        Click(Centre, Centre); // the one that is on stays on
        Assert.True(a.isOn);
        Assert.Equal(new[] { a }, group.ActiveToggles());
    }
}
