using Dravok.Engine;
using Dravok.Game;
using Time = Dravok.Engine.Time;

namespace Dravok.Bench;

/// <summary>
/// Watches the measured frames of every bench that plays the fight, headless or in the window: how many ran
/// at time scale 1, how long the game stood still, the kills paid, the monsters spawned and the boss armies
/// that came. A bench whose game stood still for more than a second, or killed nothing, measured something
/// else than a fight: <see cref="Report"/> says so and the process exits non-zero.
/// </summary>
internal sealed class Motion : MonoBase
{
    private const float MostStillSeconds = 1f;

    /// <summary>Set once any bench in the process was refused; the process's exit code.</summary>
    public static bool Refused { get; private set; }

    public int Frames, FramesAtOne, Kills, Spawns, Armies;
    public float StillSeconds;
    private int _alive = -1, _killsThen;
    private bool _inArmy;
    private string? _stoppedAfter;

    /// <summary>Starts watching from the next frame; everything before is left out.</summary>
    public static Motion Watch()
    {
        var m = new GameObject("Motion").AddComponent<Motion>();
        CharacterManager.Instance.RegisterEvent((int)CharacterCode.KNOCKDEAD, m);
        return m;
    }

    public override void Execute(int eventCode, BusMessage? message) => Kills++;

    /// <summary>Frames left out of the bytes figure: the window's first frames build fonts and meshes.</summary>
    private const int SettleFrames = 120;
    private long _bytesFrom;

    /// <summary>Called once play has settled, where the bytes figure starts.</summary>
    public Action? Settled;

    /// <summary>Bytes the game's thread allocated a frame once play had settled (the whole frame, drawing included, in the window).</summary>
    public double BytesPerFrame => Frames > SettleFrames ? (GC.GetAllocatedBytesForCurrentThread() - _bytesFrom) / (double)(Frames - SettleFrames) : double.NaN;

    protected override void Update()
    {
        if (++Frames == SettleFrames)
        {
            _bytesFrom = GC.GetAllocatedBytesForCurrentThread();
            Settled?.Invoke();
        }
        if (Time.timeScale == 1) FramesAtOne++;
        else if (Time.timeScale == 0)
        {
            // what the log said last before the first stop, to tell what stopped it
            if (StillSeconds == 0) _stoppedAfter = string.Join(" | ", Log.Entries.TakeLast(4).Select(e => e.Message));
            StillSeconds += Time.unscaledDeltaTime;
        }
        bool army = RunModel.Current.State == GameStatus.BOSS;
        if (army && !_inArmy) Armies++;
        _inArmy = army;
        // a spawn shows as one more on the road than the last frame left, the kills between put back
        int alive = MonsterMakerCtrl.Instance?.AliveCount() ?? 0;
        if (_alive >= 0) Spawns += Math.Max(0, alive - _alive + Kills - _killsThen);
        _alive = alive;
        _killsThen = Kills;
    }

    /// <summary>Prints what the measured frames held and whether the bench stands; false when refused.</summary>
    public bool Report(string bench)
    {
        Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "{0} motion: {1} frames measured, {2:P1} at time scale 1, {3:F2} s standing still; {4} kills, {5} spawns, {6} boss armies; {7:F0} bytes allocated a frame after the first {8}",
            bench, Frames, Frames == 0 ? 0 : (double)FramesAtOne / Frames, StillSeconds, Kills, Spawns, Armies, BytesPerFrame, SettleFrames));
        string? why = Frames == 0 ? "no frame was played"
            : StillSeconds > MostStillSeconds ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "the game stood still for {0:F2} s of them", StillSeconds)
            : Kills == 0 ? "nothing was killed"
            : null;
        if (why == null) return true;
        Console.WriteLine($"{bench}: REFUSED, not a moving fight: {why}");
        if (_stoppedAfter != null) Console.WriteLine($"{bench}: the log's last lines before the first stop: {_stoppedAfter}");
        Refused = true;
        return false;
    }
}
