using Dravok.Engine;
using Dravok.Game.Content;
using Dravok.Game.Framework;

namespace Dravok.Game.State;

// Hero and car stat records: made from the tables, shared by reference with the heroes, the car
// gun and the panels, and saved as record strings.
public partial class GameController
{
    public int DefaultOwnCarID = 10011;

    /// <summary>Each hero type's row in the hero table; the reset reads the level-1 values from it.</summary>
    public static IReadOnlyDictionary<CharacterType, int> HeroTableIDs => Heroes.TableIds;

    private void CreateRecordMaps()
    {
        Run.AllHeros = new(10); Run.currentOwnTeam = new(10); Run.currentCombatTeam = new(10);
        Run.AllCars = new(10); Run.CurrentOwnCars = new(10); Run.currentCombatCar = new(10);
    }

    /// <summary>The hero kind of a hero table row; the table is read only with rows every kind of which is known.</summary>
    private static CharacterType HeroType(Dictionary<string, string> row) => Heroes.TryGet(row["Name"], out var hero)
        ? hero.Type
        : throw new InvalidOperationException($"hero table row {row["Name"]} has no hero row");

    /// <summary>A new level-1 record from hero table row <paramref name="ID"/>.</summary>
    public HeroStatRecord HeroDataInit(int ID)
    {
        var row = ConfigReader.Instance.HeroDataContainer[ID];
        double damage = ConfigReader.ParseDouble(row[AppConst.NormalAttackBasicDamageValue]);
        return new HeroStatRecord
        {
            [AppConst.NormalAttackBasicDamageValue] = damage,
            [AppConst.SkillAttackBasicDamageValue] = ConfigReader.ParseDouble(row[AppConst.SkillAttackBasicDamageValue]),
            [AppConst.HeroLvUpgradeGoldNumber] = ConfigReader.ParseDouble(row[AppConst.HeroLvUpgradeGoldNumber]),
            [AppConst.SkillLvUpgradeGoldNumber] = ConfigReader.ParseDouble(row[AppConst.SkillLvUpgradeGoldNumber]),
            [AppConst.CurrentSkillLv] = 1,
            [AppConst.CurrentLv] = 1,
            [AppConst.NormalAttackIntervalMin] = ConfigReader.ParseDouble(row[AppConst.NormalAttackIntervalMin]),
            [AppConst.NormalAttackIntervalMax] = ConfigReader.ParseDouble(row[AppConst.NormalAttackIntervalMax]),
            [AppConst.NextLvAttackValue] = Math.Round(damage),
            [AppConst.IsStartShoot] = 1,
            ["ID"] = ID,
        };
    }

    /// <summary>A new level-1 record from car table row <paramref name="ID"/>; car values are single precision.</summary>
    public CarStatRecord CarDataInit(int ID)
    {
        var row = ConfigReader.Instance.CarDataContainer[ID];
        double F(string key) => ConfigReader.ParseFloat(row[key]);
        return new CarStatRecord
        {
            [AppConst.NormalAttackBasicDamageValue] = F(AppConst.CarGunBasicDamageValue),
            [AppConst.HeroLvUpgradeGoldNumber] = F(AppConst.UpGradeBasicGold),
            [AppConst.CurrentLv] = 1,
            [AppConst.IsStartShoot] = 1,
            [AppConst.CurrentCarIcomeBaseReward] = F(AppConst.InCome),
            [AppConst.CurrentCarStrickValue] = F(AppConst.CarStrickDamageBasicValue),
            [AppConst.CarNumber] = F(AppConst.Number),
            [AppConst.CarGunBDVR] = F(AppConst.CarGunBDVR),
            [AppConst.CarStrickDamageBVUR] = F(AppConst.CarStrickDamageBVUR),
            [AppConst.InComeRatio] = F(AppConst.InComeRatio),
            [AppConst.UpgradeGoldRatio] = F(AppConst.UpgradeGoldRatio),
            [AppConst.PurchaseValue] = F(AppConst.PurchaseValue),
            [AppConst.GoldPurchaseValue] = F(AppConst.GoldPurchaseValue),
            ["ID"] = ID,
        };
    }

    /// <summary>Every record of a new game: the first six heroes seated in table order, the default car in use.</summary>
    public void InitallyGameDataInit()
    {
        var config = ConfigReader.Instance;
        Run.CurrentBattleGroup = new CharacterType[6];
        int i = 0;
        foreach (var (id, row) in config.HeroDataContainer)
        {
            var type = HeroType(row);
            var record = HeroDataInit(id);
            if (i <= 5)
            {
                Run.CurrentBattleGroup[i] = type;
                Run.currentOwnTeam[type] = record;
                Run.currentCombatTeam[type] = record;
            }
            Run.AllHeros[type] = record;
            i++;
        }
        if (ConnectToServer)
        {
            NetworkAssistant.SetCurrentOwnTeamToServer(DicToStringHandler(Run.currentOwnTeam));
            NetworkAssistant.SetCurrentCombatTeamToServer(DicToStringHandler(Run.currentCombatTeam));
        }

        Run.CurrentBattleCar = DefaultOwnCarID;
        foreach (var id in config.CarDataContainer.Keys)
        {
            var record = CarDataInit(id);
            if (id == DefaultOwnCarID)
            {
                Run.CurrentOwnCars[id] = record;
                Run.currentCombatCar[id] = record;
            }
            Run.AllCars[id] = record;
        }
        if (ConnectToServer)
        {
            NetworkAssistant.SetCurrentCombatCarDataToServer(CarDicToStringHandler(Run.currentCombatCar));
            NetworkAssistant.SetOwnCarDataToServer(CarDicToStringHandler(Run.CurrentOwnCars));
        }
        Log.Info($"New game records: {Run.currentCombatTeam.Count} heroes in the team ({string.Join(", ", Run.currentCombatTeam.Keys)}), car {Run.CurrentBattleCar}");
    }

    /// <summary>Saved game: a record for every hero type the combat team lacks.</summary>
    public void HeroDataInit()
    {
        int added = 0;
        foreach (var (id, row) in ConfigReader.Instance.HeroDataContainer)
        {
            var type = HeroType(row);
            if (Run.currentCombatTeam.ContainsKey(type)) continue;
            Run.AllHeros[type] = HeroDataInit(id);
            added++;
        }
        Log.Info($"Saved game records: {Run.currentCombatTeam.Count} heroes in the team, {added} more from the table");
    }

    /// <summary>Saved game: a record for every car but the one in use.</summary>
    public void CarDataInit()
    {
        int added = 0;
        foreach (var id in ConfigReader.Instance.CarDataContainer.Keys)
        {
            if (id == Run.CurrentBattleCar) continue;
            Run.AllCars[id] = CarDataInit(id);
            added++;
        }
        Log.Info($"Saved game records: car {Run.CurrentBattleCar} in use, {added} more from the table");
    }

    /// <summary>The seated hero types, in combat-team order.</summary>
    public void CurrentCombatCharacterDataInit()
    {
        Run.CurrentBattleGroup = new CharacterType[Run.currentCombatTeam.Count];
        int i = 0;
        foreach (var type in Run.currentCombatTeam.Keys)
        {
            Run.CurrentBattleGroup[i++] = Heroes.IsHero(type) ? type : CharacterType.Normal;
        }
    }

    /// <summary>The combat team's records become the owned team's (the same objects).</summary>
    public void PlayerDataTrim()
    {
        foreach (var (type, record) in Run.currentCombatTeam) Run.currentOwnTeam[type] = record;
    }

    /// <summary>The combat car's record becomes the owned car's (the same object).</summary>
    public void CarDataTrim()
    {
        foreach (var (id, record) in Run.currentCombatCar) Run.CurrentOwnCars[id] = record;
    }

    // ---- record strings: a map of each record's own map text, both through the wrappers ----

    /// <summary>
    /// A team record string back into the map, emptied first. A broken text leaves it empty; a hero
    /// record that does not read stays in the team empty, to start afresh from the table.
    /// </summary>
    public void StringToDicHandler(Dictionary<CharacterType, HeroStatRecord> team, string text)
    {
        team.Clear();
        var aside = Aside(team);
        aside.Clear();
        // read by number, so one unknown type costs that entry and not the whole team
        foreach (var (key, values) in ReadRecordString(text, "hero"))
        {
            var record = new HeroStatRecord();
            if (values != null) foreach (var (k, v) in values) record[k] = v;
            if (!Heroes.IsHero((CharacterType)key))
            {
                Log.Error($"saved hero record {key} is not a hero type; it is kept as it is and not played");
                aside[(CharacterType)key] = record;
                continue;
            }
            team[(CharacterType)key] = record;
        }
    }

    /// <summary>A car record string back into the map; solo, the last car read becomes the car in use.</summary>
    public void CarStringToDicHandler(Dictionary<int, CarStatRecord> cars, string text, bool isSolo)
    {
        cars.Clear();
        Aside(cars).Clear();
        foreach (var (key, values) in ReadRecordString(text, "car"))
        {
            var record = new CarStatRecord();
            if (values != null) foreach (var (k, v) in values) record[k] = v;
            cars[key] = record;
            if (isSolo) Run.CurrentBattleCar = key;
        }
    }

    /// <summary>
    /// Saved records against the tables: a record of a hero or car the tables lack is kept aside as it is
    /// (not played, written back by every save), a key missing from a record, or holding a negative or
    /// non-finite amount, takes the table's value, with one log line per record; a combat car the tables
    /// lack stays among the owned cars and is replaced in use by an owned or the default car.
    /// </summary>
    public void CompleteSavedRecords()
    {
        var config = ConfigReader.Instance;
        var said = new HashSet<string>();
        var heroRows = new Dictionary<CharacterType, int>();
        foreach (var (id, row) in config.HeroDataContainer)
            if (Heroes.TryGet(row["Name"], out var hero)) heroRows.TryAdd(hero.Type, id);

        foreach (var team in new[] { Run.currentCombatTeam, Run.currentOwnTeam })
        {
            foreach (var type in team.Keys.ToList())
            {
                if (!heroRows.TryGetValue(type, out var id))
                {
                    Log.Error($"saved hero record {type} has no row in the hero table; it is kept as it is and not played");
                    Aside(team)[type] = team[type];
                    team.Remove(type);
                    continue;
                }
                CompleteRecord(team[type], HeroDataInit(id), $"hero record {type}", said);
            }
        }

        // a seat of a dropped hero must not stay in the battle group
        if (Run.CurrentBattleGroup.Any(t => Heroes.IsHero(t) && !Run.currentCombatTeam.ContainsKey(t)))
            CurrentCombatCharacterDataInit();

        foreach (var cars in new[] { Run.currentCombatCar, Run.CurrentOwnCars })
        {
            foreach (var id in cars.Keys.ToList())
            {
                if (!config.CarDataContainer.ContainsKey(id))
                {
                    Log.Error($"saved car record {id} has no row in the car table; it is kept as it is and not played");
                    // the car in use is the newest copy of its record, and it stays the player's
                    if (cars == Run.currentCombatCar) Aside(Run.CurrentOwnCars)[id] = cars[id];
                    else Aside(Run.CurrentOwnCars).TryAdd(id, cars[id]);
                    cars.Remove(id);
                    continue;
                }
                CompleteRecord(cars[id], CarDataInit(id), $"car record {id}", said);
            }
        }

        if (Run.currentCombatCar.Count > 1)
        {
            // one car in use: the last one read, as the solo read decides
            var keep = Run.currentCombatCar.ContainsKey(Run.CurrentBattleCar) ? Run.CurrentBattleCar : Run.currentCombatCar.Keys.Last();
            foreach (var id in Run.currentCombatCar.Keys.Where(k => k != keep).ToList()) Run.currentCombatCar.Remove(id);
        }
        if (Run.currentCombatCar.Count == 0 && config.CarDataContainer.Count > 0)
        {
            int id = Run.CurrentOwnCars.ContainsKey(DefaultOwnCarID) ? DefaultOwnCarID
                : Run.CurrentOwnCars.Count > 0 ? Run.CurrentOwnCars.Keys.First()
                : config.CarDataContainer.ContainsKey(DefaultOwnCarID) ? DefaultOwnCarID : config.CarDataContainer.Keys.First();
            if (!Run.CurrentOwnCars.TryGetValue(id, out var record)) Run.CurrentOwnCars[id] = record = CarDataInit(id);
            Run.currentCombatCar[id] = record;
            Log.Error($"the save holds no usable car in use; car {id} is used");
        }
        if (Run.currentCombatCar.Count == 1) Run.CurrentBattleCar = Run.currentCombatCar.Keys.First();
    }

    /// <summary>
    /// A new game's records; when the heroes of a save were lost but its cars read, the cars stay the
    /// player's and the heroes start afresh.
    /// </summary>
    private void NewGameKeepingSavedCars()
    {
        if (Run.currentCombatCar.Count == 0)
        {
            InitallyGameDataInit();
            return;
        }
        var combat = new Dictionary<int, CarStatRecord>(Run.currentCombatCar);
        var owned = new Dictionary<int, CarStatRecord>(Run.CurrentOwnCars);
        int inUse = Run.CurrentBattleCar;
        InitallyGameDataInit();
        Run.currentCombatCar.Clear();
        foreach (var (id, r) in combat) Run.currentCombatCar[id] = r;
        Run.CurrentOwnCars.Clear();
        foreach (var (id, r) in owned) Run.CurrentOwnCars[id] = r;
        Run.CurrentBattleCar = inUse;
        Run.AllCars.Clear();
        CarDataInit();
        Log.Error($"the saved heroes could not be read; they start afresh, car {inUse} and the owned cars are kept");
    }

    private static void CompleteRecord(Dictionary<string, double> saved, Dictionary<string, double> fresh, string name, HashSet<string> said)
    {
        if (saved.Count == 0)
        {
            // its reader has said why
            foreach (var (k, v) in fresh) saved[k] = v;
            return;
        }
        List<string>? missing = null, bad = null;
        foreach (var (k, v) in fresh)
        {
            if (!saved.TryGetValue(k, out var have)) (missing ??= new()).Add(k);
            else if (!IsUsable(k, have)) (bad ??= new()).Add(k);
            else continue;
            saved[k] = v;
        }
        // keys the table does not make (the grenadier's own ratio) are set again by their owner
        foreach (var k in saved.Keys.Where(k => !fresh.ContainsKey(k) && !IsUsable(k, saved[k])).ToList())
        {
            saved.Remove(k);
            (bad ??= new()).Add(k);
        }
        // the owned and the combat copy of one hero are one record to the player: say it once
        if ((missing != null || bad != null) && said.Add(name))
        {
            var parts = new List<string>();
            if (missing != null) parts.Add("missing " + string.Join(", ", missing));
            if (bad != null) parts.Add("bad " + string.Join(", ", bad));
            Log.Error($"saved {name}: {string.Join("; ", parts)}; taken from the table");
        }
    }

    private static bool IsUsable(string key, double value) =>
        double.IsFinite(value) && value >= 0 && (key is not (AppConst.CurrentLv or AppConst.CurrentSkillLv) || value >= 1);

    /// <summary>Map ids of the save against the map table: an unknown map is the first map, an unknown next map none.</summary>
    public void CheckSavedMaps()
    {
        var maps = ConfigReader.Instance.MapDataContainer;
        if (maps.Count == 0) return;
        int first = maps.Keys.First();
        if (!maps.ContainsKey(Run.CurrentMapID))
        {
            Log.Error($"the saved map {Run.CurrentMapID} is not in the map table; map {first} is played");
            Run.CurrentMapID = first;
        }
        if (!maps.ContainsKey(Run.UnLockMapID))
        {
            Log.Error($"the saved unlocked map {Run.UnLockMapID} is not in the map table; map {first} is the last unlocked");
            Run.UnLockMapID = first;
        }
        // the table's last map has no next one; a save that offers one keeps the last map as the newest reached
        if (Run.FinallyMapID != 0 && Run.CanUnlockMapID > Run.FinallyMapID)
        {
            Log.Warning($"the saved next map {Run.CanUnlockMapID} is past the last map {Run.FinallyMapID}; none is offered");
            Run.CanUnlockMapID = Run.FinallyMapID;
            Run.IsShowNextMap = false;
        }
        if (Run.CanUnlockMapID != 0 && !maps.ContainsKey(Run.CanUnlockMapID))
        {
            Log.Error($"the saved next map {Run.CanUnlockMapID} is not in the map table; no map is offered");
            Run.CanUnlockMapID = 0;
        }
    }

    /// <summary>
    /// Each entry of a record string; an entry whose own record does not read comes with null values.
    /// A text that does not read as a whole gives nothing.
    /// </summary>
    private static List<(int key, Dictionary<string, double>? values)> ReadRecordString(string text, string what)
    {
        var result = new List<(int, Dictionary<string, double>?)>();
        if (string.IsNullOrWhiteSpace(text)) return result;
        Dictionary<int, string> outer;
        try
        {
            outer = SerializeTools.DicFromJson<int, string>(text);
        }
        catch (WrapperFormatException ex)
        {
            // a broken record string must not stop the start: the records are made again from the tables
            Log.Error($"a saved {what} record string could not be read ({ex.Message}); starting those records afresh");
            return result;
        }
        foreach (var (key, inner) in outer)
        {
            try
            {
                result.Add((key, SerializeTools.DicFromJson<string, double>(inner)));
            }
            catch (WrapperFormatException ex)
            {
                Log.Error($"saved {what} record {key} could not be read ({ex.Message}); it starts afresh from the table");
                result.Add((key, null));
            }
        }
        return result;
    }

    public string DicToStringHandler(Dictionary<CharacterType, HeroStatRecord> team) => RecordString(team, AsideOrNull(team));

    public string CarDicToStringHandler(Dictionary<int, CarStatRecord> cars) => RecordString(cars, AsideOrNull(cars));

    private static string RecordString<TKey, TRecord>(Dictionary<TKey, TRecord> records, Dictionary<TKey, TRecord>? aside)
        where TKey : notnull where TRecord : Dictionary<string, double>
    {
        var outer = new Dictionary<TKey, string>(records.Count);
        foreach (var (key, record) in records) outer[key] = RecordText.Of(record);
        if (aside != null)
            foreach (var (key, record) in aside) outer.TryAdd(key, RecordText.Of(record));
        return SerializeTools.DicToJson(outer);
    }

    /// <summary>
    /// A record's text as it was last written, kept while the record reads the same, key by key and bit by
    /// bit: most records are as they were at the last save, which wrote each again at every save.
    /// </summary>
    private sealed class RecordText
    {
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Dictionary<string, double>, RecordText> s_kept = new();
        private (string key, long bits)[] _pairs = [];
        private string? _text;

        public static string Of(Dictionary<string, double> record)
        {
            var kept = s_kept.GetOrCreateValue(record);
            lock (kept) return kept.Text(record);
        }

        private string Text(Dictionary<string, double> record)
        {
            if (_text != null && Same(record)) return _text;
            var text = SerializeTools.DicToJson<string, double>(record);
            if (_pairs.Length != record.Count) _pairs = new (string, long)[record.Count];
            int i = 0;
            foreach (var (k, v) in record) _pairs[i++] = (k, BitConverter.DoubleToInt64Bits(v));
            return _text = text;
        }

        private bool Same(Dictionary<string, double> record)
        {
            if (_pairs.Length != record.Count) return false;
            int i = 0;
            foreach (var (k, v) in record)
            {
                var (key, bits) = _pairs[i++];
                if (!string.Equals(key, k, StringComparison.Ordinal) || bits != BitConverter.DoubleToInt64Bits(v)) return false;
            }
            return true;
        }
    }

    // Records of the save that the tables or the game do not know, by the map they were read into. They are
    // not played, and every save writes them back as they were read: a table that lacks a row must never
    // cost the player what the save holds.
    private readonly Dictionary<object, object> _recordsAside = new(ReferenceEqualityComparer.Instance);

    private Dictionary<TKey, TRecord> Aside<TKey, TRecord>(Dictionary<TKey, TRecord> map) where TKey : notnull
    {
        if (_recordsAside.TryGetValue(map, out var kept)) return (Dictionary<TKey, TRecord>)kept;
        var made = new Dictionary<TKey, TRecord>();
        _recordsAside[map] = made;
        return made;
    }

    private Dictionary<TKey, TRecord>? AsideOrNull<TKey, TRecord>(Dictionary<TKey, TRecord> map) where TKey : notnull =>
        _recordsAside.TryGetValue(map, out var kept) ? (Dictionary<TKey, TRecord>)kept : null;

    // ---- boosts: each kind's entries as their own map text ----

    /// <summary>The boosts as a record string: kind to the text of its entries, with their boot clocks when given.</summary>
    public static string DicToStringHandler(Dictionary<BufferType, Dictionary<int, string>> boosts, IReadOnlyDictionary<BufferType, (string Start, BootTime At)>? clocks = null) =>
        BoostRecord.Write(boosts, clocks);

    /// <summary>A boost record string back into the map (and the clocks), emptied first; a text that does not read leaves them empty.</summary>
    public static void StringToDicHandler(Dictionary<BufferType, Dictionary<int, string>> boosts, string text, Dictionary<BufferType, (string Start, BootTime At)>? clocks = null) =>
        BoostRecord.Read(text, boosts, clocks);
}

/// <summary>A hero's stats: fixed text keys to doubles, one per hero type.</summary>
public class HeroStatRecord : Dictionary<string, double> { public HeroStatRecord() : base(20) { } }

/// <summary>A car's stats: fixed text keys to doubles, one per car id.</summary>
public class CarStatRecord : Dictionary<string, double> { public CarStatRecord() : base(20) { } }
