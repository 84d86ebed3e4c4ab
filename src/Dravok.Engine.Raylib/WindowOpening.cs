using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dravok.Engine.Raylib;

/// <summary>
/// A window on its way, with the first screen's font: the characters are cut on one worker while
/// another opens the window, hidden, and puts the font on the GPU, so the game gets ready on its own
/// thread meanwhile; the window shows when the drawing thread takes it. That needs the window's
/// OpenGL context handed to the thread that draws, which X11 allows (a window there belongs to no
/// thread); elsewhere, or when GLFW's context function cannot be found, the window opens on the
/// drawing thread when it is taken.
/// </summary>
public sealed class WindowOpening : IDisposable
{
    private readonly int _width;
    private readonly int _height;
    private readonly string _title;
    private Task<Opened>? _worker;
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _failure;
    private bool _open;
    private bool _taken;

    private sealed record Opened(bool Open, List<(LogLevel Level, string Line)> Lines);

    private WindowOpening(int width, int height, string title, GlyphSet glyphs)
    {
        _width = width;
        _height = height;
        _title = title;
        Font = new FontAtlas(glyphs);
    }

    /// <summary>
    /// Starts opening the window and cutting the characters in <paramref name="glyphs"/>. A connection
    /// to the X server from the display check (<see cref="DisplayCheck.Connect"/>) is kept until the
    /// window has its own, and closed then.
    /// </summary>
    public static WindowOpening Begin(int width = WindowHost.DefaultWidth, int height = WindowHost.DefaultHeight, string title = WindowHost.DefaultTitle, GlyphSet? glyphs = null, DisplayCheck.ServerHold? server = null)
    {
        // before the GL's first picture
        NativeHeap.GiveLargeBlocksBack();
        var opening = new WindowOpening(width, height, title, glyphs ?? new GlyphSet());
        opening._worker = Task.Factory.StartNew(() => opening.OpenOnWorker(server), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        opening.Font.StartCutting();
        return opening;
    }

    /// <summary>The first screen's font; its characters must not change until the window is taken.</summary>
    public FontAtlas Font { get; }
    public GlyphSet Glyphs => Font.Glyphs;

    /// <summary>Whether the window asked for multisampled edges (known once taken).</summary>
    public bool Multisampled { get; private set; }
    /// <summary>Whether OpenGL runs on the CPU here (Mesa's llvmpipe under Xvfb).</summary>
    public bool SoftwareGl { get; private set; }
    /// <summary>Whether the world's meshes stay on the GPU: the rule on a hardware GL (see <see cref="WindowHost.MeshesOnGpu"/>).</summary>
    public bool MeshesOnGpu { get; private set; } = true;

    private Opened OpenOnWorker(DisplayCheck.ServerHold? server)
    {
        var lines = new List<(LogLevel, string)>();
        if (!OperatingSystem.IsLinux())
        {
            // a window there belongs to the thread that made it
            server?.Dispose();
            return new Opened(false, lines);
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib's symbol table is read while the window opens
        var lookup = Task.Run(() => GlContext.CanMove(out var why) ? null : why);
        // hidden until the drawing thread takes it: a start refused meanwhile shows no window
        OpenWindow(line => lines.Add((LogLevel.Info, line)), server, hidden: true);
        if (lookup.GetAwaiter().GetResult() is { } problem)
        {
            // the context cannot be handed over: the drawing thread opens a window of its own
            RL.CloseWindow();
            return new Opened(false, [(LogLevel.Info, $"The window opens once the game is ready to draw ({problem}).")]);
        }
        try { Font.Load((level, line) => lines.Add((level, line))); }
        finally { GlContext.Release(); }
        return new Opened(true, lines);
    }

    /// <summary>
    /// Makes the window and its font the calling thread's, which draws from then on; throws why the
    /// window could not open, each time it is asked. Nothing happens once the window is open.
    /// </summary>
    public void Take()
    {
        if (_open) return;
        _failure?.Throw();
        try
        {
            var opened = (_worker ?? throw new ObjectDisposedException(nameof(WindowOpening))).GetAwaiter().GetResult();
            _worker = null;
            if (opened.Open)
            {
                GlContext.Take();
                RL.ClearWindowState(ConfigFlags.HiddenWindow);
            }
            // the lines are this thread's: its log is the one the game reads
            foreach (var (level, line) in opened.Lines) Log.Write(level, line);
            if (!opened.Open)
            {
                OpenWindow(Log.Info);
                _open = true;
                Font.Load();
            }
        }
        catch (Exception ex)
        {
            _failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex);
            throw;
        }
        _open = true;
    }

    /// <summary>Whether the window is open on the calling thread.</summary>
    public bool IsOpen => _open;

    /// <summary>The host owns the window and the font from here on: it closes them.</summary>
    internal void HandOver() => _taken = true;

    /// <summary>A start that failed before a host ran the window: it is closed and the font let go.</summary>
    public void Dispose()
    {
        if (_taken) return;
        _taken = true;
        Abandon();
    }

    /// <summary>Closes the window wherever it got to (waiting for the worker) and lets the font go.</summary>
    internal void Abandon()
    {
        if (!_open && _failure == null && _worker is { } worker)
        {
            _worker = null;
            try
            {
                if (worker.GetAwaiter().GetResult().Open)
                {
                    GlContext.Take();
                    _open = true;
                }
            }
            catch (Exception ex) { Log.Info($"The window being opened failed: {ex.Message}"); }
        }
        Font.Dispose();
        if (_open) RL.CloseWindow();
    }

    /// <summary>
    /// One window, multisampled unless OpenGL runs on the CPU, where it doubles the cost of every
    /// pixel; DRAVOK_MSAA=1 or 0 decides instead. The X server is asked before the window opens and
    /// the driver from the window itself: a probe window opened and closed first made some starts fail.
    /// </summary>
    private void OpenWindow(Action<string> info, DisplayCheck.ServerHold? held = null, bool hidden = false)
    {
        using var server = held ?? DisplayCheck.Hold(out var problem) ?? throw new InvalidOperationException(problem ?? "no display");
        var asked = Environment.GetEnvironmentVariable("DRAVOK_MSAA");
        bool? forced = asked is "1" or "on" ? true : asked is "0" or "off" ? false : null;
        bool msaa = forced ?? !server.SoftwareGlLikely();
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0) | (hidden ? ConfigFlags.HiddenWindow : 0));
        RL.InitWindow(_width, _height, _title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        var renderer = GlInfo.Renderer();
        SoftwareGl = GlInfo.IsSoftware(renderer);
        var meshes = Environment.GetEnvironmentVariable("DRAVOK_MESHES");
        MeshesOnGpu = meshes is "gpu" || (meshes is not "cpu" && !GlInfo.IsSoftware(renderer));
        if (GlInfo.IsSoftware(renderer))
        {
            if (msaa && forced == null)
            {
                // the server looked direct but the driver is not: keep the samples, skip their work
                GlInfo.DisableMultisample();
                msaa = false;
            }
            info($"Software OpenGL ({renderer}): drawing {(msaa ? "with" : "without")} multisampling, meshes {(MeshesOnGpu ? "kept on the GPU" : "batched on the CPU")}.");
        }
        Multisampled = msaa;
    }
}
