using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Dravok.Engine.Raylib;

/// <summary>
/// Runs a scene in a desktop window: feeds input, steps the scene with the real frame time, draws
/// the world and then the canvas, pauses while minimised, and quits the scene when the window closes.
/// </summary>
public sealed class WindowHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string DefaultTitle = "Dravok";

    private readonly List<KeyCode> _keys = new();
    private volatile bool _closeRequested;

    public WindowHost(Scene scene) { Scene = scene; }

    public Scene Scene { get; }
    public string Title { get; init; } = DefaultTitle;
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>Stop after this many frames (null: run until closed or the game quits).</summary>
    public int? MaxFrames { get; init; }
    /// <summary>Stop after this many real seconds.</summary>
    public double? MaxSeconds { get; init; }
    /// <summary>No frame cap: as many frames as the machine draws (for measuring).</summary>
    public bool Uncapped { get; init; }
    /// <summary>Write a PNG of the last frame here.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Builds the scene once the window is open, on the host's thread (the settings a scene uses are the
    /// thread's own). It may call <see cref="ShowFirstFrame"/> once its loading screen exists.
    /// </summary>
    public Action? Prepare { get; init; }

    /// <summary>
    /// A window already on its way (<see cref="WindowOpening.Begin"/>), its size and title its own; null
    /// opens one in <see cref="Run"/>. The host closes it.
    /// </summary>
    public WindowOpening? Opening { get; init; }

    private readonly GlyphSet _glyphs = new();

    /// <summary>Characters the font must hold from the first frame; drawn text adds the rest as it appears.</summary>
    public GlyphSet Glyphs => Opening?.Glyphs ?? _glyphs;

    /// <summary>
    /// Folders of packaged texts whose characters are cut into the font on a worker after the first
    /// frame, behind the loading screen.
    /// </summary>
    public List<string> TextFolders { get; } = new();

    public int FramesRun { get; private set; }
    /// <summary>Whether the window asked for multisampled edges.</summary>
    public bool Multisampled { get; private set; }
    public double MeanFrameMilliseconds { get; private set; }
    /// <summary>The 99th percentile of the frame times, the first frames left out.</summary>
    public double FrameMillisecondsP99 { get; private set; }
    /// <summary>The part of a frame spent stepping and drawing, before waiting for the frame cap.</summary>
    public double MeanBusyMilliseconds { get; private set; }
    /// <summary>
    /// Whether the world's meshes stay on the GPU, drawn by transform: the rule on a hardware GL.
    /// A software GL pays more per draw call than for moving the corners, so there the visible
    /// shapes are batched on the CPU each frame; DRAVOK_MESHES=gpu or cpu decides instead.
    /// </summary>
    public bool MeshesOnGpu { get; private set; } = true;
    /// <summary>Whether OpenGL runs on the CPU here (Mesa's llvmpipe under Xvfb): the world is fogged per corner.</summary>
    public bool SoftwareGl { get; private set; }
    /// <summary>The font file in use after start; null on the Latin fallback.</summary>
    public string? FontFile { get; private set; }

    /// <summary>Null when a window can be opened here, else why not.</summary>
    public static string? DisplayProblem() => DisplayCheck.Problem();

    /// <summary>Asks the window to close at the end of the frame (safe from any thread, e.g. Ctrl+C).</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Opens the window and runs until it closes, the game quits or the frame/time limit is hit.</summary>
    public void Run()
    {
        // the window opens, and the first screen's characters are cut, while the scene is built
        var opening = Opening ?? WindowOpening.Begin(Width, Height, Title, _glyphs);
        opening.HandOver();
        var font = opening.Font;
        _opening = opening;
        var profile = FrameProfile.Requested ? new FrameProfile() : null;

        SceneRenderer? world = null;
        CanvasRenderer? canvas = null;
        try
        {
            // no GL in it: text measured before the first frame uses the fixed advance
            canvas = new CanvasRenderer(font);
            _firstFrame = canvas;
            Build();
            _firstFrame = null;
            // the window comes first: one that cannot open is the reason the start failed
            TakeWindow();
            _prepareFailure?.Throw();
            // the rest of the characters and the world's shapes come behind the loading screen
            font.StartFullCut(TextFolders);
            world = new SceneRenderer(MeshesOnGpu, cornerFog: SoftwareGl);
        }
        finally
        {
            _firstFrame = null;
            _opening = null;
            if (world == null)
            {
                canvas?.Dispose();
                if (opening.IsOpen)
                {
                    font.Dispose();
                    GlfwEvents.Uninstall();
                    RL.CloseWindow();
                }
                // a start that failed before the window was taken: the worker's window is closed all the same
                else opening.Abandon();
            }
        }
        // after the scene is built: the loading thread must not meet the device half plugged in
        using var audio = RaylibAudio.Open(Scene);
        int fps = Application.targetFrameRate;
        var floating = new FloatingTextRenderer(font);

        var clock = Stopwatch.StartNew();
        double frameSum = 0, busySum = 0;
        long drawCalls = 0, liveLayers = 0, redrawnPictures = 0;
        int timed = 0;
        bool resumed = false;
        bool windowClosed = false;
        long last = clock.ElapsedTicks;
        // only a bounded run reports its frame times; an open-ended one keeps none
        var frameTimes = MaxFrames != null || MaxSeconds != null ? new FrameTimes() : null;
        try
        {
            while (true)
            {
                if (RL.WindowShouldClose() || _closeRequested) { windowClosed = true; break; }
                if (Scene.HasQuit) break;
                if (MaxFrames is int n && FramesRun >= n) break;
                if (MaxSeconds is double s && clock.Elapsed.TotalSeconds >= s) break;

                fps = Application.targetFrameRate;
                bool minimised = RL.IsWindowMinimized();
                if (minimised != Scene.IsPaused)
                {
                    Scene.SetPaused(minimised);
                    resumed = !minimised;
                }

                long frameStart = Stopwatch.GetTimestamp();
                profile?.Begin();
                var size = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
                Camera.ScreenSize = size;
                // the world as the last step left it, gathered then; the GL fills it in while this thread
                // plays the next step, so the picture shown is one step behind the play
                RL.BeginDrawing();
                DrawFrame(world, floating, canvas, size, profile);
                GlFlush.Now();
                FeedInput(size);

                if (!Scene.IsPaused)
                {
                    float dt = RL.GetFrameTime();
                    // the time spent minimised is not game time
                    if (resumed) { dt = MathF.Min(dt, 1f / Math.Max(fps, 30)); resumed = false; }
                    Scene.Step(dt);
                }
                profile?.End(FrameProfile.Phase.Step, finishGpu: false);
                if (!Scene.HasQuit) GatherWorld(world, size);
                profile?.End(FrameProfile.Phase.Gather, finishGpu: false);
                RL.EndDrawing();
                if (Scene.HasQuit) break;
                if (FramesRun == 0 && !_firstFrameShown) LogFirstFrame();
                font.RebuildIfNeeded();
                profile?.End(FrameProfile.Phase.Present, finishGpu: false);
                profile?.EndFrame(world.LastDrawCount + floating.LastDrawCount + canvas.LastDrawCount, world.LastPrimitiveCount, world.LastCulledCount, world.LastVertexCount, world.LastTriangleCount);

                busySum += Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                drawCalls += world.LastDrawCount + floating.LastDrawCount + canvas.LastDrawCount;
                liveLayers += canvas.LastLiveLayers;
                redrawnPictures += canvas.LastRedrawnPictures;
                if (profile == null && !Uncapped && fps > 0)
                {
                    double left = 1.0 / fps - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
                    if (left > 0) RL.WaitTime(left);
                }

                long now = clock.ElapsedTicks;
                double frameMs = (now - last) * 1000.0 / Stopwatch.Frequency;
                frameSum += frameMs;
                if (FramesRun >= FrameProfile.WarmUpFrames) frameTimes?.Add(frameMs);
                last = now;
                timed++;
                FramesRun++;
            }

            MeanFrameMilliseconds = timed > 0 ? frameSum / timed : 0;
            MeanBusyMilliseconds = timed > 0 ? busySum / timed : 0;
            if (frameTimes != null) FrameMillisecondsP99 = frameTimes.Percentile(0.99);
            if (MaxFrames != null || MaxSeconds != null)
            {
                var ci = System.Globalization.CultureInfo.InvariantCulture;
                Log.Info(string.Format(ci, "mean frame time {0:F2} ms over {1} frames ({2:F2} ms of it working, {3:F0} draw calls a frame, cap {4})",
                    MeanFrameMilliseconds, timed, MeanBusyMilliseconds, timed > 0 ? (double)drawCalls / timed : 0, fps > 0 && !Uncapped ? fps.ToString(ci) + " fps" : "none"));
            }
            if ((MaxFrames != null || MaxSeconds != null) && timed > 0)
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "canvas: {0:F2} layers drawn straight a frame, {1} pictures drawn again over {2} frames",
                    (double)liveLayers / timed, redrawnPictures, timed));
            if (profile != null) Log.Info(profile.Report());

            if (ScreenshotPath != null && !Scene.HasQuit) Screenshot(world, floating, canvas, ScreenshotPath);
            if (windowClosed || !Scene.HasQuit) Scene.FinishQuit();
        }
        finally
        {
            ReleaseWorldTarget();
            canvas.Dispose();
            world.Dispose();
            font.Dispose();
            GlfwEvents.Uninstall();
            RL.CloseWindow();
        }
    }

    private WindowOpening? _opening;

    /// <summary>Makes the window this thread's, once: the host's settings, the clicks and keys, the driver's traits.</summary>
    private void TakeWindow()
    {
        if (_opening is not { } opening || opening.IsOpen) return;
        opening.Take();
        SoftwareGl = opening.SoftwareGl;
        MeshesOnGpu = opening.MeshesOnGpu;
        Multisampled = opening.Multisampled;
        FontFile = opening.Font.FilePath;
        RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        RL.SetWindowMinSize(180, 320);
        if (!GlfwEvents.TryInstall(out var why)) Log.Info($"Clicks and keys are read once a frame ({why}).");
        // the host keeps the pace itself, so it knows how long a frame took before the wait
        RL.SetTargetFPS(0);
    }

    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _prepareFailure;
    private CanvasRenderer? _firstFrame;
    private bool _firstFrameShown;

    private void Build()
    {
        _prepareFailure = null;
        _firstFrameShown = false;
        if (Prepare == null) return;
        // on this thread: the platform settings, the registry and the log a scene uses are the thread's own
        try { Prepare(); }
        catch (Exception ex) { _prepareFailure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex); }
    }

    /// <summary>
    /// Shows the canvas alone as the first frame, while <see cref="Prepare"/> builds the scene: the game
    /// calls it once its loading screen covers the window, before the rest of the scene wakes and loads
    /// its tables. Does nothing at any other time.
    /// </summary>
    public void ShowFirstFrame()
    {
        if (_firstFrame is not { } canvas || _firstFrameShown) return;
        _firstFrameShown = true;
        TakeWindow();
        var size = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        Camera.ScreenSize = size;
        RL.BeginDrawing();
        var font = _opening?.Font;
        if (font != null) font.OutlinesStraight = true;
        RL.ClearBackground(SceneRenderer.ToRl(RenderSettings.skyHorizon));
        canvas.Draw(Scene, size, straight: true);
        // characters the first screen needs beyond the first cut (its texts in Chinese): cut now and drawn again
        if (font != null && font.CutMissingNow())
        {
            RL.ClearBackground(SceneRenderer.ToRl(RenderSettings.skyHorizon));
            canvas.Draw(Scene, size, straight: true);
        }
        if (font != null) font.OutlinesStraight = false;
        RL.EndDrawing();
        LogFirstFrame();
    }


    /// <summary>How long the player waited for a picture, from the process start.</summary>
    private static void LogFirstFrame()
    {
        // the moment first: asking the process for its start takes a while the first time
        var shown = DateTime.Now;
        var waited = shown - Process.GetCurrentProcess().StartTime;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "First frame shown {0:F2} s after the start.", waited.TotalSeconds));
    }

    // whether the world of the next frame is gathered, for what window size and into what
    private bool _gathered, _covered;
    private Vector2 _gatheredFor;
    private RenderTexture2D? _picture;

    /// <summary>The world as the scene stands, gathered on the CPU alone for the next frame to draw.</summary>
    private void GatherWorld(SceneRenderer world, Vector2 size)
    {
        _gatheredFor = size;
        _picture = WorldPicture(size);
        var at = _picture is { } target ? new Vector2(target.Texture.Width, target.Texture.Height) : size;
        _covered = WorldCover.Covers(Scene, at);
        if (!_covered) world.Prepare(Scene, at);
        _gathered = true;
    }

    private void DrawFrame(SceneRenderer world, FloatingTextRenderer floating, CanvasRenderer canvas, Vector2 size, FrameProfile? profile = null)
    {
        // the first frame, or a window that changed size since, gathers its own
        if (!_gathered || size != _gatheredFor) GatherWorld(world, size);
        _gathered = false;
        if (_picture is { } target)
        {
            RL.BeginTextureMode(target);
            DrawWorld(world, new Vector2(target.Texture.Width, target.Texture.Height), profile);
            RL.EndTextureMode();
            StretchWorld(target, size, canvas);
        }
        else DrawWorld(world, size, profile);
        // damage numbers and the canvas stay sharp at the window's own resolution
        floating.Draw(Scene, size);
        profile?.End(FrameProfile.Phase.Overlay);
        canvas.Draw(Scene, size);
        profile?.End(FrameProfile.Phase.Canvas);
    }

    private void DrawWorld(SceneRenderer world, Vector2 size, FrameProfile? profile)
    {
        if (_covered)
        {
            // an opaque screen over all of it (the loading screen): the world's pixels would all be hidden
            RL.ClearBackground(SceneRenderer.ToRl(RenderSettings.skyHorizon));
            return;
        }
        DrawSky(size);
        profile?.End(FrameProfile.Phase.Sky);
        world.Submit();
        profile?.End(FrameProfile.Phase.World);
    }

    private RenderTexture2D _worldTarget;
    private bool _hasWorldTarget;

    /// <summary>The smaller picture the world is drawn into while the scene lowers its render scale; null at full scale.</summary>
    private RenderTexture2D? WorldPicture(Vector2 window)
    {
        var display = Scene.Display;
        if (!display.WorldScaled)
        {
            ReleaseWorldTarget();
            return null;
        }
        var (w, h) = DisplaySettings.WorldPictureSize((int)window.X, (int)window.Y, display.WorldScale);
        if (_hasWorldTarget && _worldTarget.Texture.Width == w && _worldTarget.Texture.Height == h) return _worldTarget;
        ReleaseWorldTarget();
        var target = RL.LoadRenderTexture(w, h);
        if (!RL.IsRenderTextureValid(target))
        {
            // without the picture the world is drawn at full size: slower, never missing
            RL.UnloadRenderTexture(target);
            Log.Warning($"The world cannot be drawn at {w}x{h}; it stays at the window's size.");
            display.WorldScale = 1f;
            return null;
        }
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        _worldTarget = target;
        _hasWorldTarget = true;
        return target;
    }

    /// <summary>Lays the world's picture over the whole window, replacing what is there (its alpha is not coverage).</summary>
    private static void StretchWorld(RenderTexture2D target, Vector2 window, CanvasRenderer canvas)
    {
        var tex = target.Texture;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        bool copy = canvas.BeginCopy();
        // the picture lies upside down in GL's texture space
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, window.X, window.Y), Vector2.Zero, 0, RlColor.White);
        if (copy) RL.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void ReleaseWorldTarget()
    {
        if (!_hasWorldTarget) return;
        RL.UnloadRenderTexture(_worldTarget);
        _worldTarget = default;
        _hasWorldTarget = false;
    }

    /// <summary>
    /// The sky reaches its horizon colour at the ground's horizon, the colour the fog fades into,
    /// so the far end of the road melts into it.
    /// </summary>
    private void DrawSky(Vector2 size)
    {
        RL.ClearBackground(SceneRenderer.ToRl(RenderSettings.skyHorizon));
        var cam = Scene.MainCamera;
        float horizon = cam != null ? SceneRenderer.HorizonY(cam, size) : size.Y;
        if (horizon < 1f) return;
        // the sky is opaque: blending would only make the rasteriser read what it covers
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawRectangleGradientV(0, 0, (int)size.X, (int)MathF.Ceiling(horizon), SceneRenderer.ToRl(RenderSettings.skyTop), SceneRenderer.ToRl(RenderSettings.skyHorizon));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void FeedInput(Vector2 size)
    {
        var m = RL.GetMousePosition();
        var mouse = ViewMath.WindowToScreen(m, size.Y);
        KeyMap.HeldKeys(_keys);
        GlfwEvents.Drain(Scene.Input);
        Scene.Input.BeginFrame(mouse, RL.IsMouseButtonDown(MouseButton.Left), RL.IsMouseButtonDown(MouseButton.Right), _keys);
    }

    /// <summary>Draws the current state once more and reads it back before it is shown.</summary>
    private void Screenshot(SceneRenderer world, FloatingTextRenderer floating, CanvasRenderer canvas, string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var size = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        RL.BeginDrawing();
        DrawFrame(world, floating, canvas, size);
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(image, full);
        RL.UnloadImage(image);
        RL.EndDrawing();
        if (ok) Log.Info($"Screenshot written to {full}");
        else throw new IOException($"the screenshot could not be written to {full}");
    }
}
