/*
 * Loads the game's balance data from packaged JSON files and refuses what later code could not
 * work with. DicInit starts the load once; the coroutine GameDataRead then takes one file at a
 * time, and StoreTable passes it to a store method, which has TableRows.Read turn the rows into
 * checked string records and fills a dictionary from them. The order of the files counts, as the
 * hero checks look at the cars already stored. A bad table surfaces as a TableException or
 * JsonException, becomes a reason text and ends in StopTheRun; after the last good one control
 * passes to GameController.EnvirmentInit.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Dravok.Engine;
using Dravok.Game.Content;
using Dravok.Game.Framework;

namespace Dravok.Game.State;

/// <summary>
/// The nine balance tables: read from the packaged data folder one file per frame, turned into
/// the containers the rest of the game reads, then the scene build takes over.
/// </summary>
public class ConfigReader : MonoSingleton<ConfigReader>
{
    /// <summary>
    /// Read in this order: CarData.json has to stay ahead of HeroData.json, whose check needs the
    /// seats of the cars. A name added here also needs a case in StoreTable, or the load stops with
    /// "no reader for this file".
    /// </summary>
    public string[] GameDataName =
    {
        "CarData.json", "HeroData.json", "MapData.json", "ItemData.json", "BulletData.json",
        "SpecialTask.json", "ModalTypeData.json", "ModalData.json", "StoreData.json",
    };

    /// <summary>
    /// The file name is appended as it is, so the folder text must end with its own separator.
    /// </summary>
    public string DataPath = "";
    /// <summary>
    /// The number of maps MapDataContainer is filled up to; a table with more maps keeps them all.
    /// </summary>
    public int mapCount = 10000;

    /// <summary>
    /// Car id to the row's values by name. The values stay text, so readers turn them into numbers
    /// with the Parse methods below.
    /// </summary>
    public Dictionary<int, Dictionary<string, string>> CarDataContainer = new(20);
    public Dictionary<int, Dictionary<string, string>> HeroDataContainer = new(15);
    public Dictionary<int, Dictionary<string, string>> MapDataContainer = new(1000);
    public Dictionary<int, Dictionary<string, string>> ItemDataContainer = new(70);
    /// <summary>
    /// Bullet level to the bullet's name.
    /// </summary>
    public Dictionary<int, string> MachineBulletContainer = new(50);
    /// <summary>
    /// Keyed by the row's SystemDataResetCount, not by an id of its own.
    /// </summary>
    public Dictionary<int, Dictionary<string, string>> SpecialTaskContainer = new(50);
    /// <summary>
    /// Modal id to a single pair, attack type to income type: a row with ID 3, AttackType 1 and
    /// IncomeType 2 is stored as [3][1] = 2.
    /// </summary>
    public Dictionary<int, Dictionary<int, int>> ModalTypeContainer = new();
    /// <summary>
    /// Modal id, then level 1 to 5, then "Attack" or "Income".
    /// </summary>
    public Dictionary<int, Dictionary<int, Dictionary<string, float>>> ModalDataContainer = new();
    /// <summary>
    /// The modal ids up to 10, in the order of their rows.
    /// </summary>
    public List<int> ModalCardID = new();
    public Dictionary<int, Dictionary<string, string>> StoreDateContainer = new();

    /// <summary>
    /// Set only when the whole hero table has passed its checks, so it stays null after a refused
    /// one.
    /// </summary>
    public HeroDateInfo? heroDateInfo;
    public MapDateInfo? mapDateInfo;

    /// <summary>Why the load stopped ("file: reason"); null while nothing went wrong.</summary>
    public string? LoadFailed { get; private set; }

    /// <summary>
    /// Set before the load begins and cleared nowhere, so a load that failed is not tried again
    /// either.
    /// </summary>
    private bool _loadStarted;

    /// <summary>Starts the one load of the run; GameController's first start path calls it.</summary>
    public void DicInit()
    {
        // A second load would stop the game: the tables stored with TryAdd would find their own
        // rows from the first load and report them as duplicates.
        if (_loadStarted)
        {
            Log.Warning("Config tables are loaded once per run; a second DicInit is ignored");
            return;
        }
        _loadStarted = true;
        // the medal texts load on their own; make sure their reader is there when the scene has none
        if (TipsDesManager.Instance is null || !TipsDesManager.Instance.IsAlive)
            new GameObject("TipsDesManager").AddComponent<TipsDesManager>();
        ConfigFileReaderInit();
    }

    /// <summary>
    /// Called through DicInit, which keeps the load to one. The folder is set before the coroutine
    /// starts, since GameDataRead builds its file names from it.
    /// </summary>
    public void ConfigFileReaderInit()
    {
        GetCurrentPlatformDataPath();
        StartCoroutine(nameof(GameDataRead));
    }

    public void GetCurrentPlatformDataPath() => DataPath = Application.PackagedDataFolder;

    private IEnumerator GameDataRead()
    {
        foreach (var file in GameDataName)
        {
            var read = new FileRead(DataPath + file);
            yield return read;
            // A read error wins: the text is parsed only when the file could be read. Null from
            // both means that the table is stored.
            string? problem = read.error ?? StoreTable(file, read.text);
            if (problem != null)
            {
                FailLoad(file, problem);
                yield break;
            }
        }
        Log.Info("Config tables loaded; handing over to EnvirmentInit");
        // Reached only when every table is in place, as a failure leaves the coroutine before
        // this; the scene build can count on all the containers.
        GameController.Instance.EnvirmentInit();
    }

    /// <summary>Parses one table into its container; the problem when it cannot be used.</summary>
    private string? StoreTable(string file, string text)
    {
        // The store methods report a bad table by throwing. Both expected exceptions become a text
        // here, so that GameDataRead has one test for failure.
        try
        {
            // The document is disposed on return. That is fine for the containers, as
            // TableRows.Read hands out strings and no JsonElement.
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            // Rows as the file has them: a row replaced by a later one with the same key counts,
            // the maps added as padding do not.
            int rows = file switch
            {
                "CarData.json" => StoreCars(root),
                "HeroData.json" => StoreHeroes(root),
                "MapData.json" => StoreMaps(root),
                "ItemData.json" => StoreItems(root),
                "BulletData.json" => StoreBullets(root),
                "SpecialTask.json" => StoreSpecialTasks(root),
                "ModalTypeData.json" => StoreModalTypes(root),
                "ModalData.json" => StoreModals(root),
                "StoreData.json" => StoreStore(root),
                _ => throw new TableException("no reader for this file"),
            };
            // every table is read for its rows: one without any is as broken as one that does not read
            if (rows == 0) throw new TableException("no rows");
            Log.Info($"Config table {file} loaded: {rows} rows");
            return null;
        }
        catch (JsonException ex) { return "not valid JSON: " + ex.Message; }
        catch (TableException ex) { return ex.Message; }
    }

    private void FailLoad(string file, string reason)
    {
        LoadFailed = file + ": " + reason;
        // JSON error messages end with a full stop of their own; trimming it keeps the log line
        // from showing two.
        Log.Error($"Config table {file} could not be loaded: {reason.TrimEnd('.')}. The game cannot start.");
        StopTheRun(file, reason);
    }

    /// <summary>
    /// The game cannot run without its packaged data: nothing of this run may be saved over the player's
    /// progress, the screen says why, and the program ends with a failure.
    /// </summary>
    public static void StopTheRun(string file, string reason)
    {
        var gc = GameController.Instance;
        // Saving goes off before anything else: a save such as the one after a boss fight tests
        // this flag first. Without a live controller there is no flag to clear, and the message
        // and the failure still follow.
        if (gc is not null && gc.IsAlive) gc.isSavelocalData = false;
        ShowLoadError(file, reason);
        Application.Fail(file + ": " + reason);
    }

    /// <summary>Covers the screen with a plain message: the game does not start without its tables.</summary>
    private static void ShowLoadError(string file, string reason)
    {
        string message = LanguageManager.isChineseVersion
            ? $"游戏数据损坏，无法开始 ({file})"
            : $"Game data is damaged and the game cannot start ({file}: {reason})";
        if (!StartStop.Cover("LoadError", message, backdropAlpha: 0.94f, fontSize: 36, wrap: false))
            Log.Error("No main canvas to show the load error on");
    }

    // ---- the tables ------------------------------------------------------------------------

    private int StoreCars(JsonElement root)
    {
        var info = new CarDateInfo { CarData = TableRows.Read<CarType>(root, "CarData") };
        // a table the save's car records cannot be matched against must stop the start, or the records go
        if (info.CarData.Length == 0) throw new TableException("no cars");
        // A repeated id is allowed, and its last row supplies the values, but the order of the ids
        // is judged by where each first appears.
        var cars = TableRows.LastOfEach(info.CarData, r => ParseInt(r.ID));
        for (int k = 0; k < cars.Count; k++)
        {
            // a new game drives the first car, and the next car on offer is always the one after the last owned
            var (id, first, row) = cars[k];
            // The first id must be 10011 and each further one the id before it plus 1. With 10011,
            // 10012, 10014 the third row is refused, as "ID 10014 does not follow 10012".
            int expected = k == 0 ? CarIds.First : cars[k - 1].key + 1;
            if (id != expected)
                throw TableRows.RowError(first, k == 0 ? $"ID {id} is not {expected}, the car a new game drives" : $"ID {id} does not follow {expected - 1}; car ids must be consecutive and ascending");
            // The seats are tested in the row that will be used, so a count below 1 in a row that
            // is replaced later does no harm.
            if (ParseInt(info.CarData[row].Number) < 1) throw TableRows.RowError(row, "a car needs at least one seat");
        }
        // A second pass, begun when every car has passed, so that a refused table leaves the
        // container untouched.
        foreach (var (id, _, row) in cars)
        {
            var r = info.CarData[row];
            CarDataContainer[id] = new Dictionary<string, string>
            {
                ["NameC"] = r.NAMEC, ["NameE"] = r.NAMEE, ["ID"] = r.ID, [AppConst.PurchaseValue] = r.PurchaseValue,
                [AppConst.GoldPurchaseValue] = r.GoldPurchaseValue, [AppConst.UpGradeBasicGold] = r.UpGradeBasicGold,
                [AppConst.UpgradeGoldRatio] = r.UpgradeGoldRatio, [AppConst.InCome] = r.InCome, [AppConst.InComeRatio] = r.InComeRatio,
                [AppConst.CarStrickDamageBasicValue] = r.CarStrickDamageBasicValue, [AppConst.CarStrickDamageBVUR] = r.CarStrickDamageBVUR,
                [AppConst.CarGunBasicDamageValue] = r.CarGunBasicDamageValue, [AppConst.CarGunBDVR] = r.CarGunBDVR, [AppConst.Number] = r.Number,
            };
        }
        return info.CarData.Length;
    }

    private int StoreHeroes(JsonElement root)
    {
        var info = new HeroDateInfo { HeroData = TableRows.Read<DateType>(root, "HeroData") };
        // Each row is checked and stored in one pass; a repeated ID replaces the row stored before
        // it.
        for (int i = 0; i < info.HeroData.Length; i++)
        {
            var r = info.HeroData[i];
            // the records are keyed by this name; a row no record can take would stop the scene build
            if (!IsCharacterTypeName(r.Name)) throw TableRows.RowError(i, $"Name \"{r.Name}\" is not a hero type");
            // the heroes and the reset find a hero's row by its type's own id
            var type = Heroes.TryGet(r.Name, out var hero) ? hero.Type : CharacterType.Normal;
            // Types without an entry in TableIds may carry any ID; for the others a wrong ID would
            // leave the hero looking up another row or none.
            if (Heroes.TableIds.TryGetValue(type, out int own) && ParseInt(r.ID) != own)
                throw TableRows.RowError(i, $"ID {r.ID} is not {own}, the row of {r.Name}");
            // SkillLvUpgradeGoldNumber is filled from the column HeroLvUpgradeGoldNumber, as the
            // row has none for the skill; changing that column changes both values.
            HeroDataContainer[ParseInt(r.ID)] = new Dictionary<string, string>
            {
                ["Name"] = r.Name, [AppConst.HeroLvUpgradeGoldNumber] = r.HeroLvUpgradeGoldNumber,
                [AppConst.SkillLvUpgradeGoldNumber] = r.HeroLvUpgradeGoldNumber, [AppConst.HeroLvUpgradeGoldRatio] = r.HeroLvUpgradeGoldRatio,
                [AppConst.NormalAttackBasicDamageValue] = r.NormalAttackBasicDamageValue, [AppConst.BasicAddedValue] = r.BasicAddedValue,
                [AppConst.IntervalLevel] = r.IntervalLevel, [AppConst.Satisfy] = r.Satisfy,
                [AppConst.SkillAttackBasicDamageValue] = r.SkillAttackBasicDamageValue, [AppConst.SkillAddedValue] = r.SkillAddedValue,
                [AppConst.SkillIntervalLv] = r.SkillIntervalLv, [AppConst.SkillSatisfy] = r.SkillSatisfy,
                [AppConst.NormalAttackIntervalMin] = r.NormalAttackIntervalMin, [AppConst.NormalAttackIntervalMax] = r.NormalAttackIntervalMax,
                [AppConst.TimeShortenRatio] = r.TimeShortenRatio, [AppConst.SkillDesC] = r.SkillDesC, [AppConst.SkillDesE] = r.SkillDesE,
                [AppConst.SkillnameC] = r.SkillnameC, [AppConst.SkillnameE] = r.SkillnameE,
                [AppConst.AttackIntervalMinLimit] = r.AttackIntervalMinLimit, [AppConst.AttackIntervalMaxLimit] = r.AttackIntervalMaxLimit,
            };
        }
        // Rows sharing an ID have already been merged, so what is caught here is one name stored
        // under two different IDs.
        var seen = new HashSet<string>();
        foreach (var (id, row) in HeroDataContainer)
            if (!seen.Add(row["Name"])) throw new TableException($"hero {id}: {row["Name"]} has more than one row");
        // every seat of every car needs a hero of its own; the car table is read first
        int heroes = HeroDataContainer.Values.Count(row => Heroes.TryGet(row["Name"], out var hero) && hero.IsHero);
        // The largest seat count decides: cars with 3 and 5 seats need 5 hero rows, and 4 are
        // refused. Rows whose type is not a hero do not count. The default of 1 keeps Max from
        // throwing when no car is stored.
        int seats = CarDataContainer.Values.Select(row => ParseInt(row[AppConst.Number])).DefaultIfEmpty(1).Max();
        if (heroes < seats) throw new TableException($"{heroes} hero(es) for the {seats} seats of the largest car");
        heroDateInfo = info;
        return info.HeroData.Length;
    }

    private int StoreMaps(JsonElement root)
    {
        var info = new MapDateInfo { MapData = TableRows.Read<MapType>(root, "MapData") };
        // Tested here and not left to StoreTable, whose test comes after this method returns: with
        // no rows, last would stay 0 and the padding below would invent maps from id 1 on.
        if (info.MapData.Length == 0) throw new TableException("no maps");
        var maps = TableRows.LastOfEach(info.MapData, r => ParseInt(r.MapID));
        int last = 0;
        // The first map may have any id; each later one must be one higher than the map before.
        // The sum is made in long because int.MaxValue + 1 would wrap to int.MinValue and let such
        // an id pass as the next.
        for (int k = 0; k < maps.Count; k++)
        {
            var (id, first, row) = maps[k];
            var r = info.MapData[row];
            // map ids are walked by adding one; a gap or a step back breaks the map list and the padding
            if (k > 0 && (long)id != (long)last + 1)
                throw TableRows.RowError(first, $"MapID {id} does not follow {last}; map ids must be consecutive and ascending");
            // a map of no tasks would be finished the moment it is entered
            if (ParseInt(r.TaskNumber) < 1) throw TableRows.RowError(row, $"TaskNumber {r.TaskNumber} is below 1; a map needs at least one task");
            MapDataContainer[id] = new Dictionary<string, string> { ["TaskNumber"] = r.TaskNumber, ["TaskGoldNumber"] = r.TasGoldNumber };
            last = id;
        }
        // Taken before the padding, so it is the last map the table itself describes and not the
        // last key in the container.
        if (GameController.Instance != null) RunModel.Current.FinallyMapID = last;

        // Padding continues from the last id. With 100 rows from 1000001 to 1000100 and mapCount
        // 10000, 9900 maps are missing and get the ids 1000101 to 1010000. When none are missing
        // the loop does not run.
        int missing = mapCount - MapDataContainer.Count;
        // Added in long, so that ids running past the int range are noticed and do not wrap to
        // negative keys.
        if (missing > 0 && (long)last + missing > int.MaxValue) throw new TableException($"MapID {last} leaves no room for the maps after it");
        for (int k = 0; k < missing; k++)
            MapDataContainer[last + k + 1] = new Dictionary<string, string> { ["TaskNumber"] = "100", ["TaskGoldNumber"] = "1800000" };
        mapDateInfo = info;
        return info.MapData.Length;
    }

    private int StoreItems(JsonElement root)
    {
        var info = new ItemDateInfo { ItemData = TableRows.Read<ItemType>(root, "ItemData") };
        // Keyed by level, and unlike the bullets a repeated level is no error: the later row
        // replaces the earlier.
        foreach (var r in info.ItemData)
        {
            ItemDataContainer[ParseInt(r.Lv)] = new Dictionary<string, string>
            {
                ["Lv"] = r.Lv, ["Value"] = r.Value, ["PurchaseAddRatio"] = r.PurchaseAddRatio, ["Damage"] = r.Damage,
                ["Income"] = r.Income, ["NameC"] = r.NameC, ["NameE"] = r.NameE, ["Dimand"] = r.Dimand,
            };
        }
        return info.ItemData.Length;
    }

    private int StoreBullets(JsonElement root)
    {
        var info = new BulletDateInfo { BulletData = TableRows.Read<BulletType>(root, "BulletData") };
        for (int i = 0; i < info.BulletData.Length; i++)
        {
            var r = info.BulletData[i];
            // Compared as numbers, so "1" and "01" are the same level and the second is refused;
            // the message shows the text as written.
            if (!MachineBulletContainer.TryAdd(ParseInt(r.Lv), r.Name)) throw TableRows.Duplicate(i, "Lv", r.Lv);
        }
        return info.BulletData.Length;
    }

    private int StoreSpecialTasks(JsonElement root)
    {
        var info = new SpecialTaskDateInfo { SpecialTask = TableRows.Read<TaskType>(root, "SpecialTask") };
        foreach (var r in info.SpecialTask)
        {
            // A later row for the same reset count replaces the earlier one without a warning.
            SpecialTaskContainer[ParseInt(r.SystemDataResetCount)] = new Dictionary<string, string>
            {
                ["systemDataResetCount"] = r.SystemDataResetCount, ["specialTask"] = r.SpecialTask,
                ["bossHpBonusRatio"] = r.BossHpBonusRatio,
            };
        }
        return info.SpecialTask.Length;
    }

    private int StoreModalTypes(JsonElement root)
    {
        var info = new ModalTypeDateInfo { ModalTypeData = TableRows.Read<ModalType>(root, "ModalTypeData") };
        for (int i = 0; i < info.ModalTypeData.Length; i++)
        {
            var r = info.ModalTypeData[i];
            var types = new Dictionary<int, int> { [ParseInt(r.AttackType)] = ParseInt(r.IncomeType) };
            // Each ID gets a dictionary of its own, so a second row cannot add another pair to an
            // ID; it is refused.
            if (!ModalTypeContainer.TryAdd(ParseInt(r.ID), types)) throw TableRows.Duplicate(i, "ID", r.ID);
        }
        return info.ModalTypeData.Length;
    }

    private int StoreModals(JsonElement root)
    {
        var info = new ModalDateInfo { ModalData = TableRows.Read<ModaldataType>(root, "ModalData") };
        for (int i = 0; i < info.ModalData.Length; i++)
        {
            var r = info.ModalData[i];
            int id = ParseInt(r.ID);
            string[] attack = { r.Attack1, r.Attack2, r.Attack3, r.Attack4, r.Attack5 };
            string[] income = { r.Income1, r.Income2, r.Income3, r.Income4, r.Income5 };
            var levels = new Dictionary<int, Dictionary<string, float>>(5);
            // Levels count from 1 and the arrays from 0: level 3 takes attack[2], which is
            // Attack3.
            for (int lv = 1; lv <= 5; lv++)
                levels[lv] = new Dictionary<string, float> { ["Attack"] = ParseFloat(attack[lv - 1]), ["Income"] = ParseFloat(income[lv - 1]) };
            // The duplicate test comes before the card list is extended, so an id cannot be listed
            // twice.
            if (!ModalDataContainer.TryAdd(id, levels)) throw TableRows.Duplicate(i, "ID", r.ID);
            if (id <= 10) ModalCardID.Add(id);
        }
        return info.ModalData.Length;
    }

    private int StoreStore(JsonElement root)
    {
        var info = new StoreDataInfo { StoreData = TableRows.Read<StoreData>(root, "StoreData") };
        for (int i = 0; i < info.StoreData.Length; i++)
        {
            var r = info.StoreData[i];
            int id = ParseInt(r.ID);
            // StoreID is written from the parsed number, so "007" becomes "7" and matches the key.
            // Price is passed on as text, unchecked.
            var entry = new Dictionary<string, string>
            {
                ["DesE"] = r.DesE, ["DesC"] = r.DesC, ["StoreID"] = id.ToString(CultureInfo.InvariantCulture),
                ["Price"] = r.Price, ["StoreItemType"] = r.StoreItemType,
            };
            if (!StoreDateContainer.TryAdd(id, entry)) throw TableRows.Duplicate(i, "ID", r.ID);
        }
        return info.StoreData.Length;
    }

    // ---- number texts: one reading for the loader's checks and every reader of the tables ----

    public static int ParseInt(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    /// <summary>
    /// The invariant culture reads "1.5" alike on a machine that writes a decimal comma. Text that
    /// is no number throws, but a column marked as numeric was tested with the same style during
    /// the load. An exponent is accepted: "1e3" is 1000.
    /// </summary>
    public static double ParseDouble(string text) => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    public static float ParseFloat(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    public static bool IsCharacterTypeName(string name) => Heroes.TryGet(name, out _);
}

/// <summary>A table that cannot be used; the message names the row and the member.</summary>
public sealed class TableException : Exception
{
    /// <summary>
    /// Meant to be thrown inside a store method: StoreTable catches it, and its message becomes the
    /// reason shown and logged.
    /// </summary>
    public TableException(string message) : base(message) { }
}

/// <summary>
/// Text is what a member without a Numeric mark gets, and it is not checked.
/// </summary>
public enum ColumnKind { Text, Int, Double, Float }

/// <summary>Marks a row member that must hold a number of this kind.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NumericAttribute : Attribute
{
    /// <summary>
    /// One mark covers every field of the declaration it stands on, so a member added to such a
    /// list is checked as well.
    /// </summary>
    public NumericAttribute(ColumnKind kind) { Kind = kind; }
    public ColumnKind Kind { get; }
}

/// <summary>Reads a wrapper's row array into row records of string members.</summary>
public static class TableRows
{
    /// <summary>
    /// The columns of each row type, worked out once; read and written only under the lock in
    /// ColumnsOf.
    /// </summary>
    private static readonly Dictionary<Type, (FieldInfo field, ColumnKind kind)[]> s_columns = new();

    /// <summary>
    /// Rows come back in file order. The public string fields of T name the members the JSON must
    /// have, in the same spelling and case; extra members are ignored. An empty list gives an empty
    /// array, and refusing that is left to the caller.
    /// </summary>
    public static T[] Read<T>(JsonElement root, string member) where T : new()
    {
        // The kind is tested first because TryGetProperty throws an InvalidOperationException on
        // anything but an object, which StoreTable does not catch.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(member, out var list))
            throw new TableException($"no member \"{member}\"");
        if (list.ValueKind != JsonValueKind.Array) throw new TableException($"\"{member}\" is not a list of rows");
        var columns = ColumnsOf(typeof(T));
        var rows = new T[list.GetArrayLength()];
        int i = 0;
        foreach (var element in list.EnumerateArray())
        {
            if (element.ValueKind != JsonValueKind.Object) throw RowError(i, "not an object");
            var row = new T();
            foreach (var (field, kind) in columns)
            {
                if (!element.TryGetProperty(field.Name, out var value)) throw RowError(i, $"member \"{field.Name}\" is missing");
                // 5 and "5" both arrive as the text 5, a number keeping its digits as written.
                // Null, true, false, lists and objects are refused.
                string text = value.ValueKind switch
                {
                    JsonValueKind.String => value.GetString()!,
                    JsonValueKind.Number => value.GetRawText(),
                    _ => throw RowError(i, $"member \"{field.Name}\" is not a text"),
                };
                if (!Accepts(kind, text)) throw RowError(i, $"{field.Name} \"{text}\" is not {Describe(kind)}");
                // T has to be a class, although new() would admit a struct: SetValue would then
                // fill a boxed copy and the row would stay empty.
                field.SetValue(row, text);
            }
            // The index moves on only when the row is complete, so that errors raised above name
            // the row being read.
            rows[i++] = row;
        }
        return rows;
    }

    /// <summary>
    /// Takes the index from 0 and reports from 1: index 2 reads "row 3". It builds the exception;
    /// throwing it is up to the caller.
    /// </summary>
    public static TableException RowError(int index, string what) => new($"row {index + 1}: {what}");

    /// <summary>
    /// Each key once, in the order it first appears, with the row it first appears in and the last row that
    /// has it: in a table keyed by id a later row with the same key replaces the earlier.
    /// </summary>
    public static List<(int key, int first, int row)> LastOfEach<T>(T[] rows, Func<T, int> keyOf)
    {
        var keys = new List<(int key, int first, int row)>(rows.Length);
        var at = new Dictionary<int, int>(rows.Length);
        for (int i = 0; i < rows.Length; i++)
        {
            int key = keyOf(rows[i]);
            // The keys 5, 6, 5 give (5, 0, 2) and (6, 1, 1): the key keeps its place and its first
            // row, and only the last row moves on.
            if (at.TryGetValue(key, out int k)) keys[k] = (key, keys[k].first, i);
            else
            {
                at[key] = keys.Count;
                keys.Add((key, i, i));
            }
        }
        return keys;
    }

    public static TableException Duplicate(int index, string member, string key) => RowError(index, $"{member} {key} appears twice");

    /// <summary>
    /// Uses the same styles as the Parse methods, so that an accepted text can be parsed later.
    /// "5.0" is no Int. A text too large for its kind may parse as infinity, hence the test for
    /// finite: "1e39" passes as Double but not as Float.
    /// </summary>
    private static bool Accepts(ColumnKind kind, string text) => kind switch
    {
        ColumnKind.Int => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
        ColumnKind.Double => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d),
        ColumnKind.Float => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f),
        _ => true,
    };

    private static string Describe(ColumnKind kind) => kind == ColumnKind.Int ? "a whole number" : "a number";

    private static (FieldInfo, ColumnKind)[] ColumnsOf(Type t)
    {
        // The lock covers the lookup and the reflection, so two threads cannot change the
        // dictionary at once.
        lock (s_columns)
        {
            if (s_columns.TryGetValue(t, out var c)) return c;
            // GetFields promises no order. Sorting by metadata token gives the order of
            // declaration, so a row with several bad members reports the same one each time.
            // Fields that are not strings are left out.
            c = t.GetFields(BindingFlags.Instance | BindingFlags.Public)
                .Where(f => f.FieldType == typeof(string))
                .OrderBy(f => f.MetadataToken)
                .Select(f => (f, f.GetCustomAttribute<NumericAttribute>()?.Kind ?? ColumnKind.Text))
                .ToArray();
            s_columns[t] = c;
            return c;
        }
    }
}

// ---- wrappers and rows, as the files hold them (every member is text) ----------------------

public class CarDateInfo { public CarType[] CarData = Array.Empty<CarType>(); }

/// <summary>
/// The field names are the member names in the JSON, so renaming one makes each row fail as missing
/// that member. The same goes for the row types below.
/// </summary>
public class CarType
{
    [Numeric(ColumnKind.Int)] public string ID = "";
    public string NAMEC = "", NAMEE = "";
    [Numeric(ColumnKind.Float)]
    public string PurchaseValue = "", GoldPurchaseValue = "", UpGradeBasicGold = "", UpgradeGoldRatio = "", InCome = "",
        InComeRatio = "", CarStrickDamageBasicValue = "", CarStrickDamageBVUR = "", CarGunBasicDamageValue = "", CarGunBDVR = "";
    /// <summary>
    /// The number of seats; StoreCars also wants it to be 1 or more.
    /// </summary>
    [Numeric(ColumnKind.Int)] public string Number = "";
}

public class HeroDateInfo { public DateType[] HeroData = Array.Empty<DateType>(); }

public class DateType
{
    [Numeric(ColumnKind.Int)] public string ID = "";
    /// <summary>
    /// Passes the column check as plain text; StoreHeroes then refuses a name that is no character
    /// type.
    /// </summary>
    public string Name = "";
    [Numeric(ColumnKind.Double)] public string HeroLvUpgradeGoldNumber = "", HeroLvUpgradeGoldRatio = "", NormalAttackBasicDamageValue = "";
    [Numeric(ColumnKind.Int)] public string BasicAddedValue = "", IntervalLevel = "", Satisfy = "";
    [Numeric(ColumnKind.Double)] public string SkillAttackBasicDamageValue = "";
    [Numeric(ColumnKind.Int)] public string SkillAddedValue = "", SkillIntervalLv = "", SkillSatisfy = "";
    [Numeric(ColumnKind.Double)] public string NormalAttackIntervalMin = "", NormalAttackIntervalMax = "", TimeShortenRatio = "";
    /// <summary>
    /// These must be present in each row but may be empty.
    /// </summary>
    public string SkillDesC = "", SkillDesE = "", SkillnameC = "", SkillnameE = "";
    [Numeric(ColumnKind.Double)] public string AttackIntervalMinLimit = "", AttackIntervalMaxLimit = "";
}

public class MapDateInfo { public MapType[] MapData = Array.Empty<MapType>(); }

public class MapType
{
    [Numeric(ColumnKind.Int)] public string MapID = "", TaskNumber = "";
    /// <summary>
    /// Spelled as in the file; the container offers the value under "TaskGoldNumber".
    /// </summary>
    [Numeric(ColumnKind.Double)] public string TasGoldNumber = "";
}

public class ItemDateInfo { public ItemType[] ItemData = Array.Empty<ItemType>(); }

public class ItemType
{
    /// <summary>
    /// The key of ItemDataContainer, so it must be a whole number.
    /// </summary>
    [Numeric(ColumnKind.Int)] public string Lv = "";
    [Numeric(ColumnKind.Double)] public string Value = "", PurchaseAddRatio = "", Damage = "", Income = "";
    public string NameC = "", NameE = "";
    [Numeric(ColumnKind.Double)] public string Dimand = "";
}

public class BulletDateInfo { public BulletType[] BulletData = Array.Empty<BulletType>(); }

public class BulletType
{
    [Numeric(ColumnKind.Int)] public string Lv = "";
    public string Name = "";
}

public class SpecialTaskDateInfo { public TaskType[] SpecialTask = Array.Empty<TaskType>(); }

public class TaskType
{
    /// <summary>
    /// Both must be whole numbers, but they are stored as text, and only SystemDataResetCount also
    /// serves as the key.
    /// </summary>
    [Numeric(ColumnKind.Int)] public string SystemDataResetCount = "", SpecialTask = "";
    [Numeric(ColumnKind.Float)] public string BossHpBonusRatio = "";
}

public class ModalTypeDateInfo { public ModalType[] ModalTypeData = Array.Empty<ModalType>(); }

public class ModalType
{
    [Numeric(ColumnKind.Int)] public string ID = "", AttackType = "", IncomeType = "";
}

public class ModalDateInfo { public ModaldataType[] ModalData = Array.Empty<ModaldataType>(); }

public class ModaldataType
{
    [Numeric(ColumnKind.Int)] public string ID = "";
    /// <summary>
    /// Five levels of Attack and Income, tested as floats because StoreModals parses them as such.
    /// </summary>
    [Numeric(ColumnKind.Float)]
    public string Attack1 = "", Income1 = "", Attack2 = "", Income2 = "", Attack3 = "", Income3 = "",
        Attack4 = "", Income4 = "", Attack5 = "", Income5 = "";
}

public class StoreDataInfo { public StoreData[] StoreData = Array.Empty<StoreData>(); }

public class StoreData
{
    [Numeric(ColumnKind.Int)] public string ID = "";
    /// <summary>
    /// Price is not held to a number here, so a reader cannot rely on it parsing.
    /// </summary>
    public string DesE = "", DesC = "", Price = "", StoreItemType = "";
}

public class ModalDesInfo { public ModalDes[] ModalDesData = Array.Empty<ModalDes>(); }

public class ModalDes
{
    /// <summary>
    /// Only the ID is held to a number when TableRows reads this type; the level texts need only be
    /// present.
    /// </summary>
    [Numeric(ColumnKind.Int)] public string ID = "";
    public string LV1 = "", LV2 = "", LV3 = "", LV4 = "", LV5 = "", LV1E = "", LV2E = "", LV3E = "", LV4E = "", LV5E = "";
}
