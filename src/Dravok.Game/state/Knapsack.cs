using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.State;

/// <summary>
/// The reward kits waiting on the HUD: never more than <see cref="TaskRules.MaxKits"/>, never fewer than
/// none. It writes the count in <see cref="RunModel"/> and says each change, for the upload and the views.
/// </summary>
public sealed class Knapsack
{
    private static readonly SceneLocal<Knapsack> s_current = new(static () => new Knapsack(RunModel.Current));

    public static Knapsack Current => s_current.Value;

    private readonly RunModel _run;

    public Knapsack(RunModel run) => _run = run;

    /// <summary>Raised with the count after a kit came or was used.</summary>
    public event Action<int>? Changed;

    public int Count => _run.Kits;

    /// <summary>The kits of the player record, as it stores them.</summary>
    public int Load(string? stored) => _run.Kits = TaskRules.KitCount(stored);

    /// <summary>One kit more; false, with the kit dropped, when the knapsack is full.</summary>
    public bool TryAdd()
    {
        if (_run.Kits >= TaskRules.MaxKits)
        {
            Log.Warning($"the knapsack already holds {TaskRules.MaxKits} kits; the new one is dropped");
            return false;
        }
        _run.Kits += 1;
        Changed?.Invoke(_run.Kits);
        return true;
    }

    /// <summary>A kit used up: the planes are scheduled again and the count goes down.</summary>
    public void Use()
    {
        if (MsgCenter.Instance is { IsAlive: true } bus) bus.Dispatch(AirplaneCode.RESETREWARDTIME);
        _run.Kits = Math.Max(0, _run.Kits - 1);
        Changed?.Invoke(_run.Kits);
    }
}
