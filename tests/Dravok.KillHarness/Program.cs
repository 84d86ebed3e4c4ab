using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game;
using Dravok.Game.Battlefield;
using Dravok.Game.Framework;
using Dravok.Game.Services;
using Dravok.Game.State;
using Dravok.Game.UI;

namespace Dravok.KillHarness;

/// <summary>
/// The real game, headless, on a data folder, for a test to kill with SIGKILL at a chosen instant. It starts
/// as the program does (the folder's lock, the temp files an interrupted write left, the test store), loads
/// as fast as it can, then plays in real time so that a kill lands at a real moment of a frame, and tells
/// on stdout, one line each, what it is about to do and what it has done:
///
///   buy DIR   opens the diamond store with presses, buys pack three in the test store's dialog, then plays
///             on and saves.  Lines: "ready", "start diamonds=D" (in a written save), "buying t=C" (right
///             before the frame that takes the release of [Buy]), "bought us=T frames=F diamonds=D" (T: microseconds
///             from "buying" to the end of the frame that credited it, the F-th from there), "saved gold=G".
///   save DIR  plays and saves every frame, a gold more each time.  Lines: "ready", "saving gold=G t=C"
///             (right before the save), "saved gold=G us=T" (once the save call says it is written).
///   disk DIR  plays and waits for commands on stdin, one a line, for a test that makes the disk fail under
///             it: "save" (a gold more, then the game's save), "prefs KEY VALUE" (a preference set), "ledger
///             FLAGS" (first-purchase flags into the game's purchase ledger), "device" (the device id read,
///             made and kept on first use), "quit" (the game's quit). Lines: "ready pid=P", then per command
///             "log LEVEL: TEXT" for each warning and error the game logged and each "written again", and
///             "done COMMAND ..." (for "save": "written=True|False gold=G", for "device": "id=ID").
///
/// C is Stopwatch.GetTimestamp() at that instant, on the clock the machine's processes share.
/// Errors the game logs go to stderr as "error: ..." lines; the exit code is 1 when the run cannot go on.
/// </summary>
public static class Program
{
    private const float Frame = 1f / 30f;
    private static readonly KeyCode[] NoKeys = Array.Empty<KeyCode>();

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] is not ("buy" or "save" or "disk"))
        {
            Console.Error.WriteLine("usage: Dravok.KillHarness buy|save|disk DATA_DIR");
            return 2;
        }
        string dir = Path.GetFullPath(args[1]);
        Log.AddSink(e =>
        {
            if (e.Level >= LogLevel.Error) Console.Error.WriteLine("error: " + e.Message.Split('\n')[0]);
        });
        try
        {
            Directory.CreateDirectory(dir);
            // the program's start: one copy per folder, then what an interrupted write left is settled
            using var folderLock = DataFolderLock.TryAcquire(dir);
            if (folderLock == null) return Fail($"the data folder {dir} is in use");
            DataFolderCleanup.RemoveLeftoverTemps(dir, SafeWrite.IsWholeCopy);
            var run = new Run(GameLaunch.Start(new LaunchOptions { DataDir = dir, Store = "test", Offline = true, Tutorial = false }));
            run.Load();
            if (args[0] == "disk")
            {
                AllowTracing();
                Say("ready pid=" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
                return run.Commands();
            }
            Say("ready");
            return args[0] == "buy" ? run.Buy() : run.SaveOverAndOver();
        }
        catch (HarnessException ex)
        {
            return Fail(ex.Message);
        }
    }

    private static void Say(string line) => Console.Out.WriteLine(line);

    /// <summary>
    /// Lets the test's strace attach where the system lets a process be traced by its parent only (Yama's
    /// ptrace scope 1): strace is this process's sibling.
    /// </summary>
    private static void AllowTracing()
    {
        if (!OperatingSystem.IsLinux()) return;
        const int PrSetPtracer = 0x59616d61;
        try { _ = prctl(PrSetPtracer, unchecked((nuint)(-1)), 0, 0, 0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int prctl(int option, nuint arg2, nuint arg3, nuint arg4, nuint arg5);

    // the monotonic clock every process on the machine shares, so the test can time a kill from the child's own instant
    private static string Now => Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);

    private static int Fail(string why)
    {
        Console.Error.WriteLine("failed: " + why);
        return 1;
    }

    private static string Text(double value) => value.ToString("G15", CultureInfo.InvariantCulture);

    private sealed class HarnessException(string message) : Exception(message);

    /// <summary>The scene, its frames in real time, and the hands that press on it.</summary>
    private sealed class Run(Scene scene)
    {
        private readonly Stopwatch _clock = new();
        private long _frames;
        private Vector2 _pointer = new(360, 640);

        private static GameController Controller => GameController.Instance;

        /// <summary>Steps as fast as it can until the road is loaded, the loading screen gone and the store has answered.</summary>
        public void Load()
        {
            Camera.ScreenSize = new Vector2(720, 1280);
            for (int i = 0; i < 3000; i++)
            {
                if (EnvMoveCtrl.Instance is { isLoadFinish: true } && GameObject.Find("LoadingPanel") is not { activeInHierarchy: true }
                    && PurchaserManager.Instance is { IsAlive: true, StoreAnswered: true })
                {
                    _clock.Start();
                    return;
                }
                Step(held: false);
            }
            throw new HarnessException("the game did not load in 3000 frames");
        }

        public int Buy()
        {
            Play(10);
            double start = RunModel.Current.Diamonds;
            if (!Controller.SaveByBin()) throw new HarnessException("the save before the purchase was not written");
            Say("start diamonds=" + Text(start));

            Press(WhenPressable(() => GameUIController.Instance.storeButton, "the HUD's store button"));
            var pack = WhenPressable(() => scene.FindAll<StoreItemScript>()
                .FirstOrDefault(r => r.isActiveAndEnabled && r.Pack == TopUpType.Three)?.TopUpDiamondButton, "the store's row of pack three");
            Press(pack);
            var buy = WhenPressable(() => GameObject.Find(TestStore.DialogName)?.transform.Find("Card/Buy")?.GetComponent<Button>(), "the test store's [Buy]");

            Input(CentreOf(buy), held: true);
            Say("buying t=" + Now);
            var pressed = Stopwatch.StartNew();
            Input(CentreOf(buy), held: false);
            int frames = 1;
            for (; frames < 30 && RunModel.Current.Diamonds == start; frames++) Step(held: false);
            if (RunModel.Current.Diamonds == start) throw new HarnessException("the purchase was not credited within a second");
            Say($"bought us={pressed.Elapsed.TotalMicroseconds:F0} frames={frames} diamonds={Text(RunModel.Current.Diamonds)}");

            // on with the game, saving now and then, until the test ends it
            while (true)
            {
                Play(15);
                if (Controller.SaveByBin()) Say("saved gold=" + Text(RunModel.Current.Gold));
            }
        }

        public int SaveOverAndOver()
        {
            var took = new Stopwatch();
            while (true)
            {
                Play(1);
                // each save holds a gold more than the one before, so each is told apart from the rest
                RunModel.Current.Gold += 1;
                string gold = Text(RunModel.Current.Gold);
                Say($"saving gold={gold} t={Now}");
                took.Restart();
                if (!Controller.SaveByBin()) throw new HarnessException("a save was not written");
                Say($"saved gold={gold} us={took.Elapsed.TotalMicroseconds:F0}");
            }
        }

        /// <summary>Runs the commands read from stdin until "quit" or the end of the input.</summary>
        public int Commands()
        {
            // what the game says about its files comes on stdout, in order with the commands
            Log.AddSink(e =>
            {
                if (e.Level >= LogLevel.Warning || e.Message.Contains("written again", StringComparison.Ordinal))
                    Say($"log {e.Level.ToString().ToLowerInvariant()}: {e.Message.Split('\n')[0]}");
            });
            while (Console.In.ReadLine() is { } line)
            {
                var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (words.Length == 0) continue;
                switch (words[0])
                {
                    case "save":
                        RunModel.Current.Gold += 1;
                        bool written = Controller.SaveByBin();
                        Say($"done save written={written} gold={Text(RunModel.Current.Gold)}");
                        break;
                    case "prefs" when words.Length == 3:
                        PlayerPrefs.SetString(words[1], words[2]);
                        Say("done prefs");
                        break;
                    case "ledger" when words.Length == 2:
                        bool kept = PurchaserManager.Instance.Ledger!.MergeFlags(words[1]);
                        Say($"done ledger written={kept}");
                        break;
                    case "device":
                        Say("done device id=" + SystemInfo.deviceUniqueIdentifier);
                        break;
                    case "quit":
                        scene.FinishQuit();
                        Say("done quit");
                        return 0;
                    default:
                        throw new HarnessException($"unknown command \"{line}\"");
                }
                Play(1);
            }
            return 0;
        }

        /// <summary>Frames with the hands at rest.</summary>
        private void Play(int frames)
        {
            for (int i = 0; i < frames; i++) Step(held: false);
        }

        /// <summary>A press and a release on the control's centre, a frame each.</summary>
        private void Press(Button button)
        {
            var at = CentreOf(button);
            Input(at, held: true);
            Input(at, held: false);
        }

        private void Input(Vector2 canvasPoint, bool held)
        {
            _pointer = canvasPoint;
            Step(held);
        }

        /// <summary>One frame, due 1/30 s after the one before: it waits for its time, then runs.</summary>
        private void Step(bool held)
        {
            if (_clock.IsRunning)
            {
                var due = TimeSpan.FromSeconds(++_frames * (double)Frame);
                var ahead = due - _clock.Elapsed;
                if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            }
            scene.Input.BeginFrame(CanvasScaler.ReferenceToScreen(_pointer), held, false, NoKeys);
            scene.Step(Frame);
            if (scene.HasQuit) throw new HarnessException("the game quit");
        }

        /// <summary>
        /// The control once it shows, takes a press on its centre and has stopped moving (a panel slides in),
        /// frames running meanwhile; three seconds at most.
        /// </summary>
        private Button WhenPressable(Func<Button?> find, string what)
        {
            Vector2? last = null;
            for (int i = 0; i < 90; i++)
            {
                var b = find();
                if (b is { IsAlive: true } && b.gameObject.activeInHierarchy && b.IsInteractable() && Reaches(b))
                {
                    var at = CentreOf(b);
                    if (last == at) return b;
                    last = at;
                }
                else last = null;
                Step(held: false);
            }
            throw new HarnessException($"{what} could not be pressed within three seconds");
        }

        private bool Reaches(Component target)
        {
            for (var t = PointerEvents.HitTest(scene, CentreOf(target))?.transform; t != null; t = t.parent)
                if (t.gameObject == target.gameObject) return true;
            return false;
        }

        private static Vector2 CentreOf(Component c) => c.GetComponent<RectTransform>()!.worldRect.center;
    }
}
