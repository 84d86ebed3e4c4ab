using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dravok.Engine.Raylib;

/// <summary>
/// Runs a scene in a desktop window: feeds input, steps the scene with the real frame time, draws
/// the world and then the canvas, pauses while minimised, and quits the scene when the window closes.
/// </summary>
public sealed class WindowHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private readonly List<KeyCode> _keys = new();
    private volatile bool _closeRequested;
    private (int w, int h)? _pendingResize;

    public WindowHost(Scene scene) { Scene = scene; }

    public Scene Scene { get; }
    public string Title { get; init; } = "Dravok";
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>Stop after this many frames (null: run until closed or the game quits).</summary>
    public int? MaxFrames { get; init; }
    /// <summary>Stop after this many real seconds.</summary>
    public double? MaxSeconds { get; init; }
    /// <summary>Write a PNG of the last frame here.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Characters the font must hold from the start; drawn text adds the rest as it appears.</summary>
    public GlyphSet Glyphs { get; } = new();

    public int FramesRun { get; private set; }
    public double MeanFrameMilliseconds { get; private set; }
    /// <summary>The font file in use after start; null on the Latin fallback.</summary>
    public string? FontFile { get; private set; }

    /// <summary>Null when a window can be opened here, else why not.</summary>
    public static string? DisplayProblem() => DisplayCheck.Problem();

    /// <summary>Asks the window to close at the end of the frame (safe from any thread, e.g. Ctrl+C).</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Opens the window and runs until it closes, the game quits or the frame/time limit is hit.</summary>
    public void Run()
    {
        var problem = DisplayProblem();
        if (problem != null) throw new InvalidOperationException(problem);

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        RL.InitWindow(Width, Height, Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        RL.SetWindowMinSize(180, 320);

        int fps = Application.targetFrameRate;
        RL.SetTargetFPS(Math.Max(fps, 0));
        var previousResize = Application.ResolutionRequested;
        Application.ResolutionRequested = (w, h) => _pendingResize = (w, h);

        using var font = new FontAtlas(Glyphs);
        font.Load();
        FontFile = font.FilePath;
        var world = new SceneRenderer();
        var canvas = new CanvasRenderer(font);

        var clock = Stopwatch.StartNew();
        double frameSum = 0;
        int timed = 0;
        bool resumed = false;
        bool windowClosed = false;
        long last = clock.ElapsedTicks;
        try
        {
            while (true)
            {
                if (RL.WindowShouldClose() || _closeRequested) { windowClosed = true; break; }
                if (Scene.HasQuit) break;
                if (MaxFrames is int n && FramesRun >= n) break;
                if (MaxSeconds is double s && clock.Elapsed.TotalSeconds >= s) break;

                if (Application.targetFrameRate != fps)
                {
                    fps = Application.targetFrameRate;
                    RL.SetTargetFPS(Math.Max(fps, 0));
                }
                if (_pendingResize is { } resize)
                {
                    _pendingResize = null;
                    if (resize.w > 0 && resize.h > 0) RL.SetWindowSize(resize.w, resize.h);
                }

                bool minimised = RL.IsWindowMinimized();
                if (minimised != Scene.IsPaused)
                {
                    Scene.SetPaused(minimised);
                    resumed = !minimised;
                }

                var size = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
                Camera.ScreenSize = size;
                FeedInput(size);

                if (!Scene.IsPaused)
                {
                    float dt = RL.GetFrameTime();
                    // the time spent minimised is not game time
                    if (resumed) { dt = MathF.Min(dt, 1f / Math.Max(fps, 30)); resumed = false; }
                    Scene.Step(dt);
                }
                if (Scene.HasQuit) break;

                RL.BeginDrawing();
                DrawFrame(world, canvas, size);
                RL.EndDrawing();
                font.RebuildIfNeeded();

                long now = clock.ElapsedTicks;
                frameSum += (now - last) * 1000.0 / Stopwatch.Frequency;
                last = now;
                timed++;
                FramesRun++;
            }

            MeanFrameMilliseconds = timed > 0 ? frameSum / timed : 0;
            if (MaxFrames != null || MaxSeconds != null)
                Log.Info($"mean frame time {MeanFrameMilliseconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)} ms over {timed} frames");

            if (ScreenshotPath != null && !Scene.HasQuit) Screenshot(world, canvas, ScreenshotPath);
            if (windowClosed || !Scene.HasQuit) Scene.FinishQuit();
        }
        finally
        {
            Application.ResolutionRequested = previousResize;
            world.Dispose();
            font.Dispose();
            RL.CloseWindow();
        }
    }

    private void DrawFrame(SceneRenderer world, CanvasRenderer canvas, Vector2 size)
    {
        RL.ClearBackground(SceneRenderer.ToRl(RenderSettings.skyHorizon));
        RL.DrawRectangleGradientV(0, 0, (int)size.X, (int)size.Y, SceneRenderer.ToRl(RenderSettings.skyTop), SceneRenderer.ToRl(RenderSettings.skyHorizon));
        world.Draw(Scene, size);
        canvas.Draw(Scene, size);
    }

    private void FeedInput(Vector2 size)
    {
        var m = RL.GetMousePosition();
        var mouse = ViewMath.WindowToScreen(m, size.Y);
        KeyMap.HeldKeys(_keys);
        Scene.Input.BeginFrame(mouse, RL.IsMouseButtonDown(MouseButton.Left), RL.IsMouseButtonDown(MouseButton.Right), _keys);
    }

    /// <summary>Draws the current state once more and reads it back before it is shown.</summary>
    private void Screenshot(SceneRenderer world, CanvasRenderer canvas, string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var size = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        RL.BeginDrawing();
        DrawFrame(world, canvas, size);
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(image, full);
        RL.UnloadImage(image);
        RL.EndDrawing();
        if (ok) Log.Info($"Screenshot written to {full}");
        else throw new IOException($"the screenshot could not be written to {full}");
    }
}
