using System.Globalization;
using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.State;

/// <summary>What the offline reward is made of: the car in use, its seated heroes and the ordinary monster.</summary>
public sealed record OfflineInputs(
    IReadOnlyDictionary<int, CarStatRecord> OwnCars,
    IReadOnlyDictionary<int, CarStatRecord> CombatCar,
    int BattleCar,
    IReadOnlyDictionary<CharacterType, HeroStatRecord> CombatTeam,
    IReadOnlyList<CharacterType> BattleGroup,
    double MonsterHp,
    double MonsterValue,
    bool OfflineBoost);

/// <summary>Gold earned while the game was closed.</summary>
public static class OfflineEarnings
{
    /// <summary>Offline seconds sent as text; unreadable, negative or endless counts as none.</summary>
    public static double Seconds(string? text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s)) return 0;
        return s > 0 ? s : 0;
    }

    /// <summary>
    /// seconds × ((carDamage + heroDamage ÷ seats) ÷ hp × (carIncome + value)) ÷ 10, doubled by the
    /// offline boost, not rounded; 0 when the inputs cannot give a sound figure.
    /// </summary>
    public static double Raw(double seconds, OfflineInputs inp)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds)) return 0;
        if (!TryIncomeRate(inp, out double rate, out string? why)) return Refuse(why!);
        double raw = seconds * rate / 10;
        if (!double.IsFinite(raw) || raw < 0) return Refuse($"the reward came out as {raw}");
        return inp.OfflineBoost ? raw * 2 : raw;
    }

    /// <summary>
    /// The reward offered at start-up for <paramref name="seconds"/> away of which the offline boost ran <paramref name="boostedSeconds"/>:
    /// whole gold for the time away, and the same again for the boosted part, each rounded half to even.
    /// </summary>
    public static double Earning(double seconds, double boostedSeconds, OfflineInputs inp)
    {
        var plain = inp with { OfflineBoost = false };
        double earning = Math.Round(Raw(seconds, plain), MidpointRounding.ToEven);
        if (earning == 0 || !(boostedSeconds > 0)) return earning;
        if (boostedSeconds >= seconds) return earning * 2;
        return earning + Math.Round(Raw(boostedSeconds, plain), MidpointRounding.ToEven);
    }

    /// <summary>
    /// The car's gold rate behind the offline reward and the kit: (car damage + seated heroes' damage ÷ seats)
    /// ÷ monster health × (car income + monster value). False, with the reason, when the records cannot give one.
    /// </summary>
    public static bool TryIncomeRate(OfflineInputs inp, out double rate, out string? why)
    {
        rate = 0;
        why = null;
        if (!inp.OwnCars.TryGetValue(inp.BattleCar, out var owned) || !owned.TryGetValue(AppConst.CarNumber, out double seatValue)
            || !inp.CombatCar.TryGetValue(inp.BattleCar, out var car)
            || !car.TryGetValue(AppConst.NormalAttackBasicDamageValue, out double carDamage)
            || !car.TryGetValue(AppConst.CurrentCarIcomeBaseReward, out double carIncome))
            why = "the car in use has no record";
        else if (!double.IsFinite(seatValue) || seatValue < 1) why = $"the car has {seatValue} seats";
        else if ((int)seatValue > inp.BattleGroup.Count) why = $"the car has {(int)seatValue} seats but {inp.BattleGroup.Count} heroes are seated";
        else if (!(inp.MonsterHp > 0) || !double.IsFinite(inp.MonsterHp)) why = $"the monster health is {inp.MonsterHp}";
        else
        {
            int seats = (int)seatValue;
            double heroSum = 0;
            for (int i = 0; i < seats; i++)
            {
                if (!inp.CombatTeam.TryGetValue(inp.BattleGroup[i], out var hero) || !hero.TryGetValue(AppConst.NormalAttackBasicDamageValue, out double d))
                {
                    why = $"the seated {inp.BattleGroup[i]} has no record";
                    return false;
                }
                heroSum += d;
            }
            rate = (carDamage + heroSum / seats) / inp.MonsterHp * (carIncome + inp.MonsterValue);
            return true;
        }
        return false;
    }

    private static double Refuse(string why)
    {
        Log.Warning($"no offline earnings: {why}");
        return 0;
    }
}
