using AI.FSM;
using Dravok.Engine;
using Random = Dravok.Engine.Random;

namespace Dravok.Game.State;

// The monsters' shared state machine and patrol points, built when the controller is created.
public partial class GameController
{
    /// <summary>The states of the monster-AI file with their triggers and transitions.</summary>
    public void ConfigFSM()
    {
        try
        {
            states = FSMRegistry.BuildStates(AIConfigurationReader.ReadFile());
        }
        catch (AIConfigurationException ex)
        {
            // no monster can run without its states: the run stops here, before anything is saved
            states = new List<FSMState>();
            isSavelocalData = false;
            Log.Error($"{ex.Message.TrimEnd('.')}. The game cannot start.");
            string file = AIConfigurationReader.FileName;
            string reason = ex.Message.StartsWith(file, StringComparison.Ordinal) ? ex.Message[file.Length..].TrimStart(':', ' ') : ex.Message;
            ConfigReader.StopTheRun(file, reason);
        }
    }

    /// <summary>As many way points as there are targets, each a random pick among them.</summary>
    public void AIPathInit()
    {
        var targets = FindWayTarget ?? Array.Empty<Transform>();
        wayPoints = new Transform[targets.Length];
        for (int i = 0; i < wayPoints.Length; i++) wayPoints[i] = targets[Random.Range(0, targets.Length)];
    }
}
