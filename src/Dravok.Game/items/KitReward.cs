using Dravok.Engine;
using Dravok.Game.State;
using Random = Dravok.Engine.Random;

namespace Dravok.Game.Items;

public enum KitPrizeKind { Gold, Diamonds, Both }

/// <summary>What an opened kit gives, by the row its roll fell in.</summary>
public readonly record struct KitPrize(int Roll, KitPrizeKind Kind, double Gold, double Diamonds)
{
    /// <summary>The "ReceiverKitInfo" message for the reward popup.</summary>
    public KitInfo Message() => new(this);
}

/// <summary>The reward kit's roll and the income it is measured in.</summary>
public static class KitReward
{
    /// <summary>A kit is worth six minutes of the car's income.</summary>
    public const double IncomeSeconds = 60 * 6;

    /// <summary>
    /// Rolls a kit. r is 1..100; offline a diamond roll (above 90) is drawn again from 1..89, since diamonds
    /// need the backend. Then u is 1..3 and the rows pay
    /// I·u, I·u·3 or I·u·24 gold, 5..14 diamonds alone (92 to 97), or 5..24 diamonds with I·u·3 gold.
    /// </summary>
    public static KitPrize Roll(double income, bool online)
    {
        int r = Random.Range(1, 101);
        if (r > 90 && !online) r = Random.Range(1, 90);
        int u = Random.Range(1, 4);
        double gold = income * u;
        return r switch
        {
            <= 60 => new KitPrize(r, KitPrizeKind.Gold, gold, 0),
            <= 75 => new KitPrize(r, KitPrizeKind.Gold, gold * 3, 0),
            <= 90 => new KitPrize(r, KitPrizeKind.Gold, gold * 24, 0),
            >= 92 and <= 97 => new KitPrize(r, KitPrizeKind.Diamonds, 0, Random.Range(5, 15)),
            _ => new KitPrize(r, KitPrizeKind.Both, gold * 3, Random.Range(5, 25)),
        };
    }

    /// <summary>
    /// The kit income I = (car damage + seated heroes' damage ÷ seats) ÷ monster health × (monster value +
    /// car income) × 360, rounded half to even. 0 whenever the inputs cannot give a sound figure: no seat, a
    /// seat without its hero, a monster without health, anything not finite.
    /// </summary>
    public static double Income(OfflineInputs inp)
    {
        if (!OfflineEarnings.TryIncomeRate(inp, out double rate, out string? why)) return Refuse(why!);
        double income = rate * IncomeSeconds;
        if (!double.IsFinite(income) || income < 0) return Refuse($"the income came out as {income}");
        return Math.Round(income, MidpointRounding.ToEven);
    }

    private static double Refuse(string why)
    {
        Log.Warning($"the kit pays no gold: {why}");
        return 0;
    }
}
