using System.Numerics;
using System.Text;
using Dravok.Engine;
using Random = Dravok.Engine.Random;

namespace Dravok.Game.Tests.PlayerPath;

/// <summary>
/// A player's hands on the real game: presses and releases at screen points, drags, the Escape key, waits,
/// the window's minimise and restore, quitting and starting again on the same data folder. The game is
/// started as the program starts it (a fresh folder, the tutorial on, the preferences in the folder) and
/// is only read, never written: what is read decides where to tap. Every frame checks that the game has
/// not stood still (time scale 0) for longer than <see cref="LongestStill"/> seconds outside a panel
/// the player opened.
/// </summary>
public sealed class Player : IDisposable
{
    public const float Frame = 1f / 30f;
    /// <summary>The longest a player may be left with the game stopped and no panel of their own open.</summary>
    public const float LongestStill = 20f;
    /// <summary>The longest the game may stand still with nothing over the HUD: no card, panel or advert that asks the player.</summary>
    public const float LongestUnseen = 0.5f;
    /// <summary>Seconds after a tap in which a panel that shows counts as opened by the player.</summary>
    private const float OpenedWithin = 1.5f;

    private static readonly Vector2 ScreenSize = new(720, 1280);
    private static readonly KeyCode[] NoKeys = Array.Empty<KeyCode>();

    private readonly List<string> _trail = new();
    private readonly HashSet<GameObject> _opened = new();
    private readonly HashSet<GameObject> _shown = new();
    private readonly Vector2 _screenBefore;
    private readonly IRandomSource _randomBefore;
    private Vector2 _pointer;
    private double _lastInput = double.NegativeInfinity;
    private double _stillSince = -1;
    private double _unseenSince = -1;
    private bool _disposed;
    private bool _running;

    public string DataDir { get; }
    /// <summary>The date and time of day the game reads; a wait moves it, as does time away from the game.</summary>
    public ManualWallClock Clock { get; } = new(new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Utc));
    public GameScene Game { get; private set; } = null!;
    public Scene Scene => Game.Scene;
    /// <summary>When the player next spends gold on the grid, if nothing else is asked (unscaled seconds).</summary>
    public double NextSpend { get; set; }
    /// <summary>Errors the game is allowed to log (none by default).</summary>
    public string[]? ExpectedErrors { get; set; }

    /// <summary>A new player: a fresh data folder, the game started on it; the game's dice are seeded so a walk plays the same each time.</summary>
    public Player(int seed = 1) : this(null, seed) { }

    /// <summary>
    /// A player whose data folder holds only a "prefs.json" of these words (written by hand, or left by
    /// another copy of the game), and the game started on it.
    /// </summary>
    public static Player WithPreferences(string json, int seed = 1) => new(seed, dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), json));

    private Player(int seed, Action<string> plant)
    {
        DataDir = NewFolder();
        _screenBefore = Camera.ScreenSize;
        _randomBefore = Random.Source;
        Random.Source = new SeededRandomSource(seed);
        Directory.CreateDirectory(DataDir);
        plant(DataDir);
        Start();
    }

    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "dravok-player-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A returning player: the folder first holds a game past the tutorial (started as --skip-tutorial
    /// does), in which <paramref name="past"/> sets up what the player earned before; that game is closed,
    /// saving as a quit does, and the player starts the game again on the folder.
    /// </summary>
    public Player(Action<GameScene>? past, int seed = 1)
    {
        DataDir = NewFolder();
        _screenBefore = Camera.ScreenSize;
        _randomBefore = Random.Source;
        Random.Source = new SeededRandomSource(seed);
        if (past != null)
        {
            using var before = new GameScene(new SceneOptions
            {
                DataDir = DataDir, Tutorial = true, FilePreferences = true, SkipTutorial = true, WallClock = Clock,
                And = g => g.Loading!.IsFinished, WaitFrames = 900,
            });
            past(before);
            Clock.Advance(TimeSpan.FromMinutes(1));
        }
        Start();
    }

    // ---- the game's life ------------------------------------------------------------------

    /// <summary>Starts the program on the player's folder, as the desktop does, tutorial and all.</summary>
    private void Start()
    {
        Camera.ScreenSize = ScreenSize;
        Game = new GameScene(new SceneOptions { Load = false, DataDir = DataDir, Tutorial = true, FilePreferences = true, WallClock = Clock });
        if (ExpectedErrors != null) Game.ExpectErrors(ExpectedErrors);
        _running = true;
        Game.Load();
        _opened.Clear();
        _shown.Clear();
        _lookedAt = -1;
        NextSpend = 0;
        _stillSince = -1;
        _unseenSince = -1;
        _lastInput = double.NegativeInfinity;
        _pointer = CanvasScaler.ReferenceToScreen(new Vector2(360, 640));
        Note("start");
    }

    /// <summary>Closes the window: the game's quit handlers run (the save), and the scene is gone.</summary>
    public void Quit()
    {
        Note("quit");
        _running = false;
        Game.Dispose();
    }

    /// <summary>Quits with the back key: Escape twice, the second while the first one's hint still shows.</summary>
    public void QuitWithBackKey()
    {
        Back();
        Wait(0.3f);
        Back();
        if (!Scene.HasQuit) Fail("two presses of Escape did not quit");
        Quit();
    }

    /// <summary>
    /// Closes the game (or quits with the back key) and starts it again on the same folder, <paramref name="away"/>
    /// later; <paramref name="whileClosed"/> is what befalls the folder meanwhile (a file damaged).
    /// </summary>
    public void Restart(TimeSpan away = default, bool backKey = false, Action<string>? whileClosed = null)
    {
        if (backKey) QuitWithBackKey();
        else Quit();
        Clock.Advance(away);
        whileClosed?.Invoke(DataDir);
        Start();
    }

    /// <summary>Waits for the loading screen to go, as a player does after starting the game.</summary>
    public void WaitUntilLoaded()
    {
        var loading = Scene.FindFirst<LoadingPanel>();
        if (loading != null) WaitFor(() => loading.IsFinished, 30, "the loading screen to go");
        Wait(1);
    }

    /// <summary>Minimises the window: the host pauses the scene, which tells every behaviour.</summary>
    public void Minimise()
    {
        Note("minimise");
        Scene.SetPaused(true);
    }

    /// <summary>Restores the window <paramref name="away"/> after it was minimised.</summary>
    public void Restore(TimeSpan away = default)
    {
        Clock.Advance(away);
        Note("restore");
        Scene.SetPaused(false);
        Step();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (_running)
            {
                _running = false;
                Game.Dispose();
            }
        }
        finally
        {
            Camera.ScreenSize = _screenBefore;
            Random.Source = _randomBefore;
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
    }

    // ---- hands ----------------------------------------------------------------------------

    /// <summary>Taps the visible, usable control named <paramref name="nameOrText"/>, or the words on the screen showing that text.</summary>
    public void Tap(string nameOrText)
    {
        Settle(() => TryFind(nameOrText, out var p, out _) == null ? p : null);
        string? why = TryFind(nameOrText, out var at, out var what);
        if (why != null) Fail(why);
        Note($"tap \"{nameOrText}\" ({what})");
        Press(at);
    }

    /// <summary>
    /// Taps the words <paramref name="words"/> where they show (a card's "Tap to continue"). The tap must
    /// not reach a control of another panel: what a card asks to be tapped, the card takes.
    /// </summary>
    public void TapOn(string words)
    {
        var text = VisibleTexts().FirstOrDefault(t => t.text.Contains(words, StringComparison.OrdinalIgnoreCase))
            ?? throw Failure($"the words \"{words}\" are not on the screen");
        var at = CentreOf(text.gameObject);
        var hit = PointerEvents.HitTest(Scene, at);
        if (hit != null && ControlOver(hit) is { } control && PanelOf(control) != PanelOf(text.gameObject))
            Fail($"a tap on \"{words}\" would press {PathOf(control)} of another panel");
        Note($"tap on \"{words}\"");
        Press(at);
    }

    /// <summary>The panel (a child of the main canvas) an element belongs to, or null.</summary>
    private static GameObject? PanelOf(GameObject go)
    {
        var canvas = UIManager.instance?.mainCanvas;
        for (var t = go.transform; t != null; t = t.parent)
            if (t.parent == canvas) return t.gameObject;
        return null;
    }

    /// <summary>Taps the centre of an element on the canvas; it must be shown and not covered.</summary>
    public void Tap(Component node)
    {
        var go = node.gameObject;
        Settle(() => go.activeInHierarchy ? CentreOf(go) : null);
        string? why = WhyNotTappable(go);
        if (why != null) Fail($"cannot tap {go.name}: {why}");
        Note($"tap {go.name}");
        Press(CentreOf(go));
    }

    /// <summary>A player aims at what has stopped moving: waits (a second at most) while a popup grows in or a list slides.</summary>
    private void Settle(Func<Vector2?> where)
    {
        var last = where();
        for (int i = 0; i < 30; i++)
        {
            Step();
            var now = where();
            if (now == last) return;
            last = now;
        }
    }

    /// <summary>Taps a canvas point (720x1280 reference, y up), whatever is there.</summary>
    public void TapAt(Vector2 canvasPoint)
    {
        Note($"tap at {canvasPoint}");
        Press(canvasPoint);
    }

    /// <summary>Taps a thing in the world (the plane) where the camera shows it.</summary>
    public void TapWorld(GameObject thing)
    {
        var at = WhereSeen(thing);
        Note($"tap {thing.name} in the world at {at}");
        Press(at);
    }

    /// <summary>The canvas point where the camera shows a thing in the world.</summary>
    public Vector2 WhereSeen(GameObject thing)
    {
        var cam = Camera.main ?? throw Failure("no camera");
        var s = cam.WorldToScreenPoint(thing.transform.position);
        return CanvasScaler.ScreenToReference(new Vector2(s.X, s.Y));
    }

    /// <summary>Presses on one canvas point, moves to another in small steps and lets go.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Note($"drag {from} -> {to}");
        Input(from, true);
        for (int i = 1; i <= 8; i++) Input(Vector2.Lerp(from, to, i / 8f), true);
        Input(to, false);
    }

    public void Drag(Component from, Component to)
    {
        foreach (var c in new[] { from, to })
            if (WhyNotTappable(c.gameObject, needsHandler: false) is { } why) Fail($"cannot drag from {from.name} to {to.name}: {why}");
        Drag(CentreOf(from.gameObject), CentreOf(to.gameObject));
    }

    /// <summary>The Escape key, pressed and released.</summary>
    public void Back()
    {
        Note("Escape");
        _lastInput = Scene.Time.unscaledTimeAsDouble;
        Scene.Input.BeginFrame(_pointer, false, false, new[] { KeyCode.Escape });
        Tick();
        Step();
    }

    /// <summary>Lets the game run for <paramref name="seconds"/>, the hands still.</summary>
    public void Wait(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / Frame - 1e-6);
        for (int i = 0; i < frames && !Scene.HasQuit; i++) Step();
    }

    /// <summary>Lets the game run until <paramref name="condition"/> holds; fails with the screen after <paramref name="seconds"/>.</summary>
    public void WaitFor(Func<bool> condition, float seconds, string what, bool failing = true)
    {
        int frames = (int)Math.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return;
            Step();
        }
        if (failing && !condition()) Fail($"waited {seconds} s for {what}");
    }

    /// <summary>Waits until a control named or showing <paramref name="nameOrText"/> can be tapped, then taps it.</summary>
    public void WaitAndTap(string nameOrText, float seconds = 30)
    {
        WaitFor(() => CanTap(nameOrText), seconds, $"\"{nameOrText}\" to be tappable");
        Tap(nameOrText);
    }

    /// <summary>True when a control named or showing the text can be tapped now.</summary>
    public bool CanTap(string nameOrText) => TryFind(nameOrText, out _, out _) == null;

    /// <summary>True when a tap on the element's centre would reach it.</summary>
    public bool Reaches(Component node) => WhyNotTappable(node.gameObject) == null;

    /// <summary>True when a text containing <paramref name="words"/> shows anywhere on the canvas.</summary>
    public bool Sees(string words) => VisibleTexts().Any(t => t.text.Contains(words, StringComparison.OrdinalIgnoreCase));

    // ---- finding --------------------------------------------------------------------------

    /// <summary>
    /// Null with the point to tap: the centre of a control of that name, or of a text showing those words
    /// where a control takes the tap; else why nothing can be tapped.
    /// </summary>
    private string? TryFind(string nameOrText, out Vector2 at, out string what)
    {
        at = default;
        what = "";
        var reasons = new List<string>();
        foreach (var go in Controls())
        {
            if (!string.Equals(go.name, nameOrText, StringComparison.OrdinalIgnoreCase)) continue;
            var why = WhyNotTappable(go);
            if (why == null) { at = CentreOf(go); what = go.name; return null; }
            reasons.Add($"{go.name}: {why}");
        }
        foreach (var t in VisibleTexts())
        {
            if (!t.text.Contains(nameOrText, StringComparison.OrdinalIgnoreCase)) continue;
            var c = CentreOf(t.gameObject);
            var hit = PointerEvents.HitTest(Scene, c);
            var control = hit == null ? null : ControlOver(hit);
            if (control == null) { reasons.Add($"the words \"{Short(t.text)}\": nothing takes a tap there ({(hit == null ? "nothing" : PathOf(hit))})"); continue; }
            if (control.GetComponent<Selectable>() is { } s && !s.IsInteractable()) { reasons.Add($"the words \"{Short(t.text)}\": {control.name} is not interactable"); continue; }
            at = c;
            what = $"{control.name} under \"{Short(t.text)}\"";
            return null;
        }
        if (reasons.Count == 0) return $"nothing named or showing \"{nameOrText}\" is on the screen";
        return $"\"{nameOrText}\" cannot be tapped ({string.Join("; ", reasons)})";
    }

    private static GameObject? ControlOver(GameObject hit)
    {
        for (var t = hit.transform; t != null; t = t.parent)
            if (IsControl(t.gameObject)) return t.gameObject;
        return null;
    }

    private static bool IsControl(GameObject go) =>
        go.GetComponent<Button>() != null || go.GetComponent<EventTriggerListener>() != null || go.GetComponent<IPointerClickHandler>() != null || go.GetComponent<IPointerDownHandler>() != null;

    /// <summary>Null when a tap on the element's centre reaches it; else what stands in the way.</summary>
    private string? WhyNotTappable(GameObject go, bool needsHandler = true)
    {
        if (!go.activeInHierarchy) return "hidden";
        if (go.GetComponent<Selectable>() is { } s && !s.IsInteractable()) return "not interactable";
        var rt = go.GetComponent<RectTransform>();
        if (rt == null) return "not on the canvas";
        var c = rt.worldRect.center;
        if (c.X < 0 || c.Y < 0 || c.X > 720 || c.Y > 1280) return $"off the screen at {c}";
        var hit = PointerEvents.HitTest(Scene, c);
        if (hit == null) return needsHandler ? "nothing takes a tap there" : null;
        if (!IsUnder(hit, go)) return $"covered by {PathOf(hit)}";
        return null;
    }

    private static bool IsUnder(GameObject hit, GameObject target)
    {
        for (var t = hit.transform; t != null; t = t.parent)
            if (t.gameObject == target) return true;
        return false;
    }

    private static Vector2 CentreOf(GameObject go) => go.GetComponent<RectTransform>()!.worldRect.center;

    // what is on the screen, looked at once a frame however often the player asks
    private int _lookedAt = -1;
    private Text[] _texts = Array.Empty<Text>();
    private GameObject[] _controls = Array.Empty<GameObject>();

    private void LookAtTheScreen()
    {
        if (_lookedAt == Scene.Time.frameCount) return;
        _lookedAt = Scene.Time.frameCount;
        _texts = Scene.FindAll<Text>().Where(t => t.isActiveAndEnabled && t.color.a > 0.05f && !string.IsNullOrWhiteSpace(t.text)).ToArray();
        _controls = Scene.FindAll<RectTransform>().Select(r => r.gameObject).Where(IsControl).ToArray();
    }

    private Text[] VisibleTexts()
    {
        LookAtTheScreen();
        return _texts;
    }

    private GameObject[] Controls()
    {
        LookAtTheScreen();
        return _controls;
    }

    // ---- frames ---------------------------------------------------------------------------

    private void Press(Vector2 canvasPoint)
    {
        Input(canvasPoint, true);
        Input(canvasPoint, false);
    }

    private void Input(Vector2 canvasPoint, bool held)
    {
        _pointer = CanvasScaler.ReferenceToScreen(canvasPoint);
        _lastInput = Scene.Time.unscaledTimeAsDouble;
        Scene.Input.BeginFrame(_pointer, held, false, NoKeys);
        Tick();
    }

    /// <summary>One frame with the hands at rest, as the window feeds it.</summary>
    private void Step()
    {
        Scene.Input.BeginFrame(_pointer, false, false, NoKeys);
        Tick();
    }

    private void Tick()
    {
        if (Scene.HasQuit) return;
        Scene.Step(Frame);
        if (!Scene.HasQuit) Watch();
    }

    /// <summary>The rule every frame: no standing still beyond the limit unless the player has a panel open.</summary>
    private void Watch()
    {
        double now = Scene.Time.unscaledTimeAsDouble;
        var canvas = UIManager.instance?.mainCanvas;
        if (canvas != null)
        {
            for (int i = 0; i < canvas.childCount; i++)
            {
                var go = canvas.GetChild(i).gameObject;
                if (go.GetComponent<BasePanel>() == null || go.name is nameof(Panels.GuidePanel) or nameof(Panels.GamePanel)) continue;
                if (go.activeInHierarchy)
                {
                    if (_shown.Add(go) && now - _lastInput <= OpenedWithin) _opened.Add(go);
                }
                else
                {
                    _shown.Remove(go);
                    _opened.Remove(go);
                }
            }
        }
        if (Scene.Time.timeScale > 0 || _opened.Count > 0)
        {
            _stillSince = -1;
            _unseenSince = -1;
            return;
        }
        if (_stillSince < 0) _stillSince = now;
        else if (now - _stillSince > LongestStill)
            Fail($"the game has stood still (time scale 0) for {LongestStill} s with no panel the player opened");
        if (SomethingOverTheHud()) _unseenSince = -1;
        else if (_unseenSince < 0) _unseenSince = now;
        else if (now - _unseenSince > LongestUnseen)
            Fail("the game has stopped (time scale 0) with nothing over the HUD to tell the player why");
    }

    /// <summary>Words show that are not the HUD's or the grid's: a card, a panel, an advert, the loading screen.</summary>
    private bool SomethingOverTheHud()
    {
        var canvas = UIManager.instance?.mainCanvas;
        var hud = canvas?.Find(nameof(Panels.GamePanel));
        var grid = canvas?.Find(nameof(Panels.CarUpgradePanel));
        return hud == null || grid == null || VisibleTexts().Any(t => !t.transform.IsChildOf(hud) && !t.transform.IsChildOf(grid));
    }

    // ---- telling what happened ------------------------------------------------------------

    public void Note(string step)
    {
        _trail.Add(step);
        if (_trail.Count > 40) _trail.RemoveAt(0);
    }

    public Exception Failure(string what) => new Xunit.Sdk.XunitException($"{what}\n{Describe()}");

    public void Fail(string what) => throw Failure(what);

    /// <summary>What the player sees and can press, and the last steps taken.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        sb.Append("time scale ").Append(Scene.Time.timeScale).Append(", ").Append(Scene.Time.unscaledTimeAsDouble.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)).AppendLine(" s");
        sb.Append("texts: ").AppendLine(string.Join(" | ", VisibleTexts().Select(t => Short(t.text)).Distinct().Take(30)));
        var taps = Controls().Where(g => g.IsAlive && WhyNotTappable(g) == null).Select(g => g.name).Distinct();
        sb.Append("tappable: ").AppendLine(string.Join(", ", taps.Take(40)));
        sb.Append("steps: ").Append(string.Join(" > ", _trail.TakeLast(15)));
        return sb.ToString();
    }

    private static string Short(string s)
    {
        s = s.Replace('\n', ' ');
        return s.Length > 40 ? s[..40] + "…" : s;
    }

    private static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.transform; t != null && names.Count < 4; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }
}
