using System.Collections;
using Dravok.Engine;

namespace Dravok.Engine.Tests;

/// <summary>What the components under test did, in order: each test thread keeps its own.</summary>
internal static class Journal
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "held for the life of the test run")]
    private static readonly ThreadLocal<List<string>> s_lines = new(() => new());
    public static void Add(string line) => s_lines.Value!.Add(line);
    public static void Clear() => s_lines.Value!.Clear();
    public static string Text => string.Join(" ", s_lines.Value!);
    public static IReadOnlyList<string> Lines => s_lines.Value!;
}

/// <summary>
/// A component that notes its callbacks as "What name" and runs a hook registered under the same text,
/// so one test can make any object do something at any point of its life.
/// </summary>
public sealed class Life : MonoBehaviour
{
    // the hooks and switches are each test thread's own, like the journal
    [ThreadStatic] private static Dictionary<string, Action<Life>>? t_on;
    [ThreadStatic] private static bool t_frames, t_quietLifecycle;
    public static Dictionary<string, Action<Life>> On => t_on ??= new();
    /// <summary>Note Update, FixedUpdate and LateUpdate too (off by default: they are noisy).</summary>
    public static bool Frames { get => t_frames; set => t_frames = value; }
    /// <summary>Note the other lifecycle callbacks (tests of timers and routines turn this off).</summary>
    public static bool Lifecycle { get => !t_quietLifecycle; set => t_quietLifecycle = !value; }
    /// <summary>A collider on the same object, for tests that keep one.</summary>
    public Collider? Collider;

    private void Note(string what, bool frameCallback = false)
    {
        var key = $"{what} {name}";
        if (frameCallback ? Frames : Lifecycle) Journal.Add(key);
        if (On.TryGetValue(key, out var hook)) hook(this);
    }

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update", true);
    protected override void FixedUpdate() => Note("FixedUpdate", true);
    protected override void LateUpdate() => Note("LateUpdate", true);
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
    protected override void OnApplicationQuit() => Note("Quit");

    // timer targets: noted with the frame they fired in
    private void A() => Fired("A");
    private void B() => Fired("B");
    public void C() => Fired("C");

    private void Fired(string what)
    {
        Journal.Add($"{what}{Time.frameCount}");
        if (On.TryGetValue($"{what} {name}", out var hook)) hook(this);
    }

    /// <summary>Notes "tag0@frame", yields the first item, notes "tag1@frame", and so on, then "tag.@frame".</summary>
    public IEnumerator Steps(string tag, params object?[] yields)
    {
        for (int i = 0; i < yields.Length; i++)
        {
            Journal.Add($"{tag}{i}@{Time.frameCount}");
            yield return yields[i];
        }
        Journal.Add($"{tag}.@{Time.frameCount}");
    }

    /// <summary>Notes "tag0@frame", yields what <paramref name="make"/> gives then, notes "tag.@frame".</summary>
    public IEnumerator Waits(string tag, Func<object?> make)
    {
        Journal.Add($"{tag}0@{Time.frameCount}");
        yield return make();
        Journal.Add($"{tag}.@{Time.frameCount}");
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            Journal.Add($"loop@{Time.frameCount}");
            yield return null;
        }
    }
}

/// <summary>Notes every frame stage it is given.</summary>
public sealed class StageProbe : ISceneSystem
{
    public void Step(Scene scene, FrameStage stage, float dt) => Journal.Add($"[{stage}]");
}

/// <summary>A fresh scene and a clean journal and log for each test.</summary>
public abstract class SceneTest : IDisposable
{
    protected readonly Scene Scene;

    protected SceneTest()
    {
        Journal.Clear();
        Life.On.Clear();
        Life.Frames = false;
        Life.Lifecycle = true;
        Log.ClearEntries();
        Scene = new Scene();
    }

    /// <summary>Loads a scene of one object "p" carrying a Life, and clears what loading noted.</summary>
    protected Life LoadProbe()
    {
        Life? p = null;
        Scene.Load(_ => p = new GameObject("p").AddComponent<Life>());
        Journal.Clear();
        return p!;
    }

    protected void Frames(params float[] dts)
    {
        foreach (var dt in dts) Scene.Step(dt);
    }

    public virtual void Dispose()
    {
        Life.On.Clear();
        Life.Frames = false;
    }
}
