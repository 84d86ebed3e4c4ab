using System.Globalization;
using Dravok.Engine;
using Dravok.Game.Combat;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.Items;

/// <summary>
/// The medal cards: the owned medals and their levels, the four growth rates they give, and the award
/// a system reset brings. The rates are always computed from the levels, never summed onto old values.
/// </summary>
public sealed class ModalDataManager
{
    public const int MaxLevel = 5;
    /// <summary>The rate numbers of the medal-type table.</summary>
    public const int HeroAttack = 1, CarAttack = 2, Income = 3, OfflineIncome = 4;

    public static ModalDataManager Instance
    {
        get => SceneSingle<ModalDataManager>.Value ??= new ModalDataManager(RunModel.Current.OwnerCardContainer);
        set => SceneSingle<ModalDataManager>.Value = value;
    }

    /// <summary>Owned medal id to its level (1 to 5); the game state saves this same dictionary.</summary>
    public readonly Dictionary<int, int> OwnerCardContainer;
    public float heroAttackTotalGrowthRate, carAttackTotalGrowthRate, incomeTotalGrowthRate, hangIncomeAttackTotalGrowthRate;
    public int SelectCard;

    private List<int>? _candidates;

    private static readonly SceneLocal<Action<float, float>?> s_gridRates = new();

    /// <summary>Raised after each computation with the car attack and the income rates, for the grid's totals.</summary>
    public static event Action<float, float>? GridRatesComputed
    {
        add => s_gridRates.Value += value;
        remove => s_gridRates.Value -= value;
    }

    public ModalDataManager(Dictionary<int, int> owned) => OwnerCardContainer = owned;

    private static ConfigReader? Tables => ConfigReader.HasInstance ? ConfigReader.Instance : null;

    /// <summary>The medals that can still be drawn; it shrinks as medals reach the top level.</summary>
    public List<int> Candidates
    {
        get
        {
            // taken once the table is in; before that there is nothing to draw from
            if (_candidates == null && Tables is { ModalCardID.Count: > 0 } t) _candidates = new List<int>(t.ModalCardID);
            return _candidates ?? new List<int>();
        }
    }

    /// <summary>The level's "Attack" and "Income" together: each rate of the medal's type takes both.</summary>
    public static float GetRatio(int level, int id)
    {
        if (Tables is not { } t || !t.ModalDataContainer.TryGetValue(id, out var levels) || !levels.TryGetValue(level, out var v))
            return 0f;
        float sum = 0f;
        foreach (var x in v.Values) sum += x;
        return sum;
    }

    /// <summary>The four rates from the owned levels; the same levels always give the same rates.</summary>
    public void GetGrowValueByModalDic()
    {
        heroAttackTotalGrowthRate = carAttackTotalGrowthRate = incomeTotalGrowthRate = hangIncomeAttackTotalGrowthRate = 0f;
        var types = Tables?.ModalTypeContainer;
        // a fixed order, so a restart sums the floats exactly as the run did
        foreach (var id in OwnerCardContainer.Keys.OrderBy(k => k))
        {
            int level = OwnerCardContainer[id];
            if (types == null || !types.TryGetValue(id, out var entry) || entry.Count == 0) continue;
            var (a, b) = entry.Last();
            if (a != 0) AddRate(a, GetRatio(level, id));
            if (b != 0) AddRate(b, GetRatio(level, id));
        }
        PushRates();
    }

    private void AddRate(int type, float value)
    {
        switch (type)
        {
            case HeroAttack: heroAttackTotalGrowthRate += value; break;
            case CarAttack: carAttackTotalGrowthRate += value; break;
            case Income: incomeTotalGrowthRate += value; break;
            case OfflineIncome: hangIncomeAttackTotalGrowthRate += value; break;
        }
    }

    /// <summary>
    /// Raises a random medal below the top level by one level and gives [id, new level]; null when every
    /// medal is at the top level.
    /// </summary>
    public int[]? RandomGetModal()
    {
        var list = Candidates;
        list.RemoveAll(id => OwnerCardContainer.TryGetValue(id, out int lv) && lv >= MaxLevel);
        if (list.Count == 0) return null;
        SelectCard = list[Dravok.Engine.Random.Range(0, list.Count)];
        int level = OwnerCardContainer.TryGetValue(SelectCard, out int owned) ? owned + 1 : 1;
        OwnerCardContainer[SelectCard] = level;
        GetGrowValueByModalDic();
        return new[] { SelectCard, level };
    }

    private void PushRates() => s_gridRates.Value?.Invoke(carAttackTotalGrowthRate, incomeTotalGrowthRate);

    /// <summary>Points the hero readers at this manager's rate; the grid is handed its rates on every change.</summary>
    public void ConnectReaders()
    {
        BulletManager.HeroAttackGrowthRate = () => Instance.heroAttackTotalGrowthRate;
        HeroUpgrades.AttackGrowthRate = () => Instance.heroAttackTotalGrowthRate;
        PushRates();
    }

    public static string SpritePath(int id, int level) => "ModalUI/" + (id * 10000 + level).ToString(CultureInfo.InvariantCulture);
    public const string UnlockSprite = "ModalUI/Unlock";
}
