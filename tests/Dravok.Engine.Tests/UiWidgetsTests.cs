/*
 * Drives buttons, sliders and toggles as a player would: a test puts a widget in the middle of a
 * canvas, feeds in pointer positions frame by frame, and reads back the widget's state and what
 * its listeners wrote to the journal. The test framework makes a new instance, and so a new
 * canvas, for each test case. Rule tables work by name: the theory gets a key, looks up the row
 * and lets its delegate act on a new widget. Filled images and generated icons are checked by
 * direct calls, without a pointer.
 */
using System.Numerics;

namespace Dravok.Engine.Tests;

public sealed class UiWidgetsTests : SceneTest
{
    // the default 540×960 window shows the 720×1280 canvas at 3/4 scale
    private static readonly Vector2 Centre = new(270, 480);
    /// <summary>
    /// About (27, 27) on the canvas, outside the widgets that Widget places: even the widest, 400,
    /// only starts at x 160.
    /// </summary>
    private static readonly Vector2 Away = new(20, 20);

    private readonly GameObject _canvas;

    public UiWidgetsTests()
    {
        Camera.ScreenSize = new Vector2(540, 960);
        Scene.AddSystem(new PointerEvents());
        _canvas = new GameObject("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    /// <summary>
    /// Anchors the widget to the middle of the canvas with no offset, so Centre lies over it
    /// whatever its size. The Image goes on the same object, where the button tests reach it
    /// through the image property.
    /// </summary>
    private T Widget<T>(string name, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(_canvas.transform, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        go.AddComponent<Image>();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// One call is one frame: the input is set before the step so that the step sees it. Calling
    /// again with down still true holds or drags; false after true releases.
    /// </summary>
    private void Pointer(Vector2 at, bool down)
    {
        Scene.Input.BeginFrame(at, down, false, []);
        Scene.Step(0.02f);
    }

    /// <summary>
    /// Press and release take a frame each. The two positions are separate because a click counts
    /// only when the release is over the button too.
    /// </summary>
    private void Click(Vector2 press, Vector2 release) { Pointer(press, true); Pointer(release, false); }

    /// <summary>
    /// Set runs after the "first" listener was added, so a row that wants only its own listeners
    /// removes that one. Error says whether "boom" should be in the log.
    /// </summary>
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
            // Declared before the lambda so that the lambda can capture it and remove the very
            // delegate that was added.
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
        // Only a second click can show that the listener is gone: the journal must still read
        // "once".
        if (name == "a listener may remove itself while it runs") Click(Centre, Centre);
        Assert.Equal(c.Journal, Journal.Text);
        Assert.Equal(c.Error, Log.Contains("boom", LogLevel.Error));
    }

    private sealed record SliderCase(Action<Slider> Act, float Value, string Journal, float Fill);

    /// <summary>
    /// Fill is the value's share of the range, which starts as 0 to 1. 6.6 rounds to 7, and 7 in 0
    /// to 10 fills 0.7. Lowering the maximum to 0.5 under a value of 0.8 pulls the value down and
    /// notifies again; it then sits at the maximum, so the fill is 1.
    /// </summary>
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
        // The invariant culture keeps 0.25 from being written with a comma on some machines.
        slider.onValueChanged.AddListener(v => Journal.Add(v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        c.Act(slider);
        Assert.Equal(c.Value, slider.value, 5);
        Assert.Equal(c.Journal, Journal.Text);
        // The fill is sized through its anchors: the left one stays at 0 and the right one moves
        // to the value's share.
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
        // The pointer is still down, so this is a drag: 300 of 400 along gives 0.75 without a new
        // press.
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

        // A new toggle starts on, so the first click turns it off and A0 comes before A1.
        Click(Centre, Centre);
        Assert.False(a.isOn);
        Assert.False(a.graphic.enabled);
        Click(Centre, Centre);
        Assert.True(a.isOn);
        Assert.Equal("A0 A1", Journal.Text);

        var group = _canvas.AddComponent<ToggleGroup>();
        // B is not put under the canvas, so the clicks at Centre are meant for A alone.
        var b = new GameObject("B").AddComponent<Toggle>();
        a.group = group;
        // Both are on when they join the group; the one that joins last stays on and A goes off.
        b.group = group;
        Assert.False(a.isOn);
        Assert.True(b.isOn);
        Click(Centre, Centre);
        Assert.True(a.isOn);
        Assert.False(b.isOn);
        Click(Centre, Centre); // the one that is on stays on
        Assert.True(a.isOn);
    }

    private static readonly Sprite Normal = new("normal", Color.white), Pressed = new("pressed", Color.Hex("#808080")) { NativeSize = new(80, 40) },
        Disabled = new("disabled", Color.black);

    private Button Swapping()
    {
        var b = Widget<Button>("Map", new Vector2(200, 100));
        b.image!.sprite = Normal;
        b.transition = Transition.SpriteSwap;
        b.spriteState = new SpriteState { pressedSprite = Pressed, disabledSprite = Disabled };
        return b;
    }

    /// <summary>
    /// Act gets the test instance as well as the button because the table is static, while Pointer
    /// and Click belong to an instance.
    /// </summary>
    private sealed record SwapCase(Action<UiWidgetsTests, Button> Act, string Shown, SelectionState State);

    /// <summary>
    /// Shown and State are separate expectations: with Transition.None, or without a pressed
    /// sprite, the button is Pressed while the image still shows normal. Coming back over the
    /// button while held needs no new press. A release that happens while the button is hidden must
    /// not leave it pressed. In the last row the image's own sprite changes during the press, so it
    /// appears only after the release.
    /// </summary>
    private static readonly Dictionary<string, SwapCase> s_swaps = new()
    {
        ["idle shows the image's own sprite"] = new((_, _) => { }, "normal", SelectionState.Normal),
        ["held down shows the pressed sprite"] = new((t, _) => t.Pointer(Centre, true), "pressed", SelectionState.Pressed),
        ["released goes back"] = new((t, _) => t.Click(Centre, Centre), "normal", SelectionState.Normal),
        ["held and moved off shows normal"] = new((t, _) => { t.Pointer(Centre, true); t.Pointer(Away, true); }, "normal", SelectionState.Normal),
        ["held, off and back shows pressed again"] = new((t, _) => { t.Pointer(Centre, true); t.Pointer(Away, true); t.Pointer(Centre, true); }, "pressed", SelectionState.Pressed),
        ["not interactable shows the disabled sprite"] = new((_, b) => b.interactable = false, "disabled", SelectionState.Disabled),
        ["interactable again shows normal"] = new((_, b) => { b.interactable = false; b.interactable = true; }, "normal", SelectionState.Normal),
        ["a press on a disabled button keeps it disabled"] = new((t, b) => { b.interactable = false; t.Pointer(Centre, true); }, "disabled", SelectionState.Disabled),
        ["hidden while held comes back unpressed"] = new((t, b) => { t.Pointer(Centre, true); b.gameObject.SetActive(false); t.Pointer(Centre, false); b.gameObject.SetActive(true); }, "normal", SelectionState.Normal),
        ["without a swap the sprite stays"] = new((t, b) => { b.transition = Transition.None; t.Pointer(Centre, true); }, "normal", SelectionState.Pressed),
        ["no pressed sprite keeps the normal one"] = new((t, b) => { b.spriteState = new SpriteState { disabledSprite = Disabled }; t.Pointer(Centre, true); }, "normal", SelectionState.Pressed),
        ["a new normal sprite shows once released"] = new((t, b) => { t.Pointer(Centre, true); b.image!.sprite = Disabled; t.Pointer(Centre, false); }, "disabled", SelectionState.Normal),
    };

    public static TheoryData<string> SwapCases => new(s_swaps.Keys);

    [Theory]
    [MemberData(nameof(SwapCases))]
    public void Buttons_swap_sprites_for_pressed_and_disabled(string name)
    {
        var c = s_swaps[name];
        var b = Swapping();
        c.Act(this, b);
        // activeSprite is what the image shows, while sprite stays its own; a swap must leave
        // sprite alone or a release could not bring it back.
        Assert.Equal((c.Shown, c.State), (b.image!.activeSprite!.name, b.currentSelectionState));
    }

    [Fact]
    public void A_swapped_button_still_clicks_and_native_size_follows_the_shown_sprite()
    {
        var b = Swapping();
        b.onClick.AddListener(() => Journal.Add("click"));
        Pointer(Centre, true);
        // Called while held, so it takes the 80 × 40 of the pressed sprite. The smaller button
        // still lies under Centre, so the release below counts as a click.
        b.image!.SetNativeSize();
        Assert.Equal(new Vector2(80, 40), b.image.rectTransform.sizeDelta);
        Pointer(Centre, false);
        Assert.Equal("click", Journal.Text);
    }

    /// <summary>
    /// x, y, w and h are the part expected from the rectangle (10, 20, 100, 50). A quarter
    /// horizontally leaves width 25; half vertically leaves height 25 with y unchanged. Amounts are
    /// held between 0 and 1, so 1.5 acts as 1, and both −1 and NaN as 0. Radial360 keeps the whole
    /// rectangle yet reports 0.3; a Simple image ignores the amount and reports 1.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 0.25f, 10, 20, 25, 50, 0.25f)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, 0.5f, 10, 20, 100, 25, 0.5f)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 1.5f, 10, 20, 100, 50, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, -1f, 10, 20, 100, 0, 0f)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, float.NaN, 10, 20, 0, 50, 0f)]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 0.3f, 10, 20, 100, 50, 0.3f)]
    [InlineData(ImageType.Simple, FillMethod.Horizontal, 0.3f, 10, 20, 100, 50, 1f)]
    public void A_filled_image_shows_its_part_from_the_left_or_the_bottom(ImageType type, FillMethod method, float amount,
        float x, float y, float w, float h, float visible)
    {
        var img = new GameObject("Bar").AddComponent<Image>();
        img.type = type; img.fillMethod = method; img.fillAmount = amount;
        Assert.Equal(new Rect(x, y, w, h), img.FilledPart(new Rect(10, 20, 100, 50)));
        Assert.Equal(visible, img.VisibleFill);
    }

    [Fact]
    public void Generated_icons_are_made_by_name_from_shapes_inside_their_box()
    {
        // Compared as a whole, order included, so adding, renaming or moving an icon means
        // changing this list too.
        Assert.Equal(new[] { "coin", "diamond", "bossSkull", "kitBox", "gear", "map", "car", "heroHead" }, GeneratedIcons.Names);
        foreach (var name in GeneratedIcons.Names)
        {
            var icon = GeneratedIcons.Create(name, 64);
            Assert.Equal((name, new Vector2(64, 64)), (icon.name, icon.NativeSize));
            Assert.NotEmpty(icon.Parts!);
            foreach (var part in icon.Parts!)
            {
                // Reduces each shape to points that enclose it: a polygon gives its own, any other
                // kind two opposite corners. With those inside the box, the whole shape is.
                var pts = part.Kind == IconPartKind.Polygon
                    ? part.Points!
                    : part.Kind == IconPartKind.Box ? new[] { part.A, part.A + part.B } : new[] { part.A - new Vector2(part.R), part.A + new Vector2(part.R) };
                if (part.Kind == IconPartKind.Polygon) Assert.True(pts.Length >= 3, name);
                // Parts are laid out in a box from 0 to 1 whatever size was asked for, here 64;
                // the 0.001 allows for rounding.
                Assert.All(pts, p => Assert.True(p.X is >= -0.001f and <= 1.001f && p.Y is >= -0.001f and <= 1.001f, $"{name}: {p}"));
            }
        }
    }

    [Fact]
    public void An_unknown_icon_is_a_plain_square_and_a_warning()
    {
        // An unknown name must not throw: the caller still gets a sprite, only without parts, and
        // the warning quotes the name so that a typo can be found.
        var icon = GeneratedIcons.Create("dragon");
        Assert.Null(icon.Parts);
        Assert.True(Log.Contains("\"dragon\"", LogLevel.Warning));
    }
}
