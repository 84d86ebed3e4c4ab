using Dravok.Engine;

namespace Dravok.Game.State;

/// <summary>
/// The run's state that the HUD, the panels, the spawner and the save share: the player's money and the
/// map task so far. One per scene, so two games (two tests on two threads) never see each other's, and it
/// outlives the HUD's object: a save made while the interface is being torn down still reads it. The
/// controller fills it from the save and writes it back; the HUD only shows it.
/// </summary>
public sealed class RunModel
{
    private static readonly SceneLocal<RunModel> s_current = new(static () => new RunModel());

    /// <summary>The model of the scene that is running on this thread.</summary>
    public static RunModel Current => s_current.Value;

    public double Gold;
    public double Diamonds;
    /// <summary>Gold earned toward the current task's requirement.</summary>
    public double TaskGold;
    /// <summary>The gold the current task asks for before its boss fight.</summary>
    public double Requirement = TaskRules.FirstRequirement;
    public int Task;
    public bool MapTaskDone;
    /// <summary>The last boss fight was won, or the player pressed the boss button since.</summary>
    public bool BossBeaten = true;
    /// <summary>Reward kits waiting on the HUD.</summary>
    public int Kits;
}
