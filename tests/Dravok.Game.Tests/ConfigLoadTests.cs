/*
 * Runs the game's loading against whole, edited and broken data files. DataFolder supplies a
 * directory and redirects Application.streamingAssetsPath to it until disposed, so a test creates
 * it, edits its files, and only then loads a GameScene. ConfigLoadTests follows the nine tables
 * through ConfigReader: one per frame, one hand-over logged as "EnvirmentInit", and a full stop at
 * the first broken table. MonsterAiFileLoadTests covers the monster AI text file, whose failure
 * must show during the scene's load, before a frame is run. The path, the log and the failure
 * reason are static state, so both test classes clear the failure before and after each test.
 */
using System.Text.Json.Nodes;
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>A packaged data folder for one test: a copy of the shipped tables that a test may break.</summary>
public sealed class DataFolder : IDisposable
{
    /// <summary>
    /// The path in force before this folder took over. Folders that overlap must be disposed in
    /// reverse order, or an outdated path is put back.
    /// </summary>
    private readonly string _previous;
    /// <summary>
    /// True only for a temporary copy; it keeps Dispose from deleting the shipped folder.
    /// </summary>
    private readonly bool _owned;

    /// <summary>
    /// System.IO.Path is written out in this class because the Path property below hides the short
    /// name.
    /// </summary>
    public static string Shipped => System.IO.Path.Combine(AppContext.BaseDirectory, "data");

    public string Path { get; }

    /// <param name="copy">false reads the shipped folder beside the test binary as it is.</param>
    public DataFolder(bool copy = true)
    {
        _previous = Application.streamingAssetsPath;
        _owned = copy;
        if (copy)
        {
            // The GUID gives each instance its own directory, so one test's edits cannot reach
            // another's tables.
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dravok-data-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
            // Copies the top level only; GetFiles does not descend into subfolders.
            foreach (var f in Directory.GetFiles(Shipped)) File.Copy(f, System.IO.Path.Combine(Path, System.IO.Path.GetFileName(f)));
        }
        else Path = Shipped;
        // Done last, once the folder is complete. A GameScene has to be created after this to load
        // from it.
        Application.streamingAssetsPath = Path;
    }

    /// <summary>
    /// Replaces the whole file, or creates it. Use this, Delete and EditRows only on a copy: with
    /// copy false, Path is the shipped folder itself.
    /// </summary>
    public void Write(string file, string text) => File.WriteAllText(System.IO.Path.Combine(Path, file), text);
    /// <summary>
    /// File.Delete ignores a name that does not exist, so a misspelt one leaves the data whole
    /// without an error.
    /// </summary>
    public void Delete(string file) => File.Delete(System.IO.Path.Combine(Path, file));

    /// <summary>Edits the row list of a table file in place.</summary>
    public void EditRows(string file, Action<JsonArray> edit)
    {
        // The rows are found as the first member of the root object, whatever its name, so the
        // same code serves "MapData" and the other wrappers. The file must still be valid JSON
        // with an array in that place.
        var p = System.IO.Path.Combine(Path, file);
        var root = JsonNode.Parse(File.ReadAllText(p))!.AsObject();
        edit(root.First().Value!.AsArray());
        File.WriteAllText(p, root.ToJsonString());
    }

    public void Dispose()
    {
        Application.streamingAssetsPath = _previous;
        // A file still held open must not fail a test that has otherwise passed, so an IOException
        // only leaves the temporary folder behind.
        if (_owned) try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

public class ConfigLoadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this and Dispose enclose every single
    /// one. A failure reason left from an earlier case would otherwise be taken for this one's.
    /// </summary>
    public ConfigLoadTests() => Application.ClearFailure();

    public void Dispose() => Application.ClearFailure();

    /// <summary>
    /// Matches the whole message, so the line "Config tables loaded; handing over to EnvirmentInit"
    /// is not counted as well.
    /// </summary>
    private static int HandOvers() => Log.Entries.Count(e => e.Message == "EnvirmentInit");

    [Fact]
    public void Nine_tables_load_one_per_frame_in_order_and_hand_over_once()
    {
        using var data = new DataFolder();
        using var g = new GameScene();
        var cfg = ConfigReader.Instance;
        // Delegates, so that each count is read anew in every frame. Their order must be that of
        // GameDataName, because the loop below uses one index for both.
        Func<int>[] filled =
        {
            () => cfg.CarDataContainer.Count, () => cfg.HeroDataContainer.Count, () => cfg.MapDataContainer.Count,
            () => cfg.ItemDataContainer.Count, () => cfg.MachineBulletContainer.Count, () => cfg.SpecialTaskContainer.Count,
            () => cfg.ModalTypeContainer.Count, () => cfg.ModalDataContainer.Count, () => cfg.StoreDateContainer.Count,
        };
        for (int frame = 1; frame <= 9; frame++)
        {
            g.Host.Run(1);
            // Reads as (count > 0) == (t < frame). After frame 3, tables 0 to 2 must be filled and
            // 3 to 8 still empty, so loading too early fails as well as too late.
            for (int t = 0; t < 9; t++) Assert.True(filled[t]() > 0 == t < frame, $"frame {frame}, table {cfg.GameDataName[t]}");
            // The hand-over belongs to the same frame as the ninth table, not the one after it.
            Assert.Equal(frame == 9 ? 1 : 0, HandOvers());
            // a pause and resume while loading takes the start path again but must not load again
            if (frame == 3) { g.Host.Pause(); g.Host.Resume(); }
        }
        // A further DicInit after the load must start nothing; the 30 frames give a second load
        // time to show in the counts.
        cfg.DicInit();
        g.Host.Run(30);
        Assert.Equal(1, HandOvers());
        Assert.Equal(1, Log.Count("Config table CarData.json loaded"));
        Assert.Null(cfg.LoadFailed);

        var loaded = Log.Entries.Where(e => e.Message.StartsWith("Config table ", StringComparison.Ordinal) && e.Message.Contains(" loaded: "))
            .Select(e => e.Message.Split(' ')[2]).ToArray();
        // The name is the third word of "Config table CarData.json loaded: ...", hence index 2
        // above. Comparing the whole list proves the order and that no table was logged twice.
        Assert.Equal(cfg.GameDataName, loaded);
        Assert.True(Log.Contains("Config tables loaded; handing over to EnvirmentInit"));
        // DataPath ends with the separator.
        Assert.Equal(Application.streamingAssetsPath + System.IO.Path.DirectorySeparatorChar, cfg.DataPath);
    }

    [Fact]
    public void The_map_table_is_padded_to_ten_thousand_ids_after_its_last_row()
    {
        // Other IDs than the shipped ones show that the padding starts from the table's own last
        // row and not from a fixed number.
        using var data = new DataFolder();
        // twelve maps ending at L = 2000012
        data.EditRows("MapData.json", rows =>
        {
            while (rows.Count > 12) rows.RemoveAt(rows.Count - 1);
            for (int i = 0; i < 12; i++) rows[i]!["MapID"] = (2000001 + i).ToString();
        });
        // the new player's saved first map is not in this table
        using var g = new GameScene(load: false).ExpectErrors("is not in the map table");
        // Loading is held back by load: false, so that the expected error is declared before it
        // can be logged.
        g.Load();
        g.Host.Run(10);
        var maps = ConfigReader.Instance.MapDataContainer;
        Assert.Equal(10000, maps.Count);
        Assert.Equal(2000012, RunModel.Current.FinallyMapID);
        // Only the IDs were edited, so the twelfth row must still carry its own task number and
        // not the padding's.
        Assert.Equal("17", maps[2000012]["TaskNumber"]);
        // 12 real rows and 9988 padded ones make 10000, so the last ID is 2000012 + 9988 = 2010000
        // and 2010001 must be absent.
        foreach (int id in new[] { 2000013, 2000012 + 5000, 2000012 + 9988 })
            Assert.Equal(("100", "1800000"), (maps[id]["TaskNumber"], maps[id]["TaskGoldNumber"]));
        Assert.False(maps.ContainsKey(2000012 + 9989));
    }

    /// <summary>
    /// File to break, label of the breakage in the switch below, and a fragment of the reason
    /// expected in LoadFailed. Reasons count rows from 1 while the edits count from 0, so an edit
    /// of rows[1] is reported as "row 2".
    /// </summary>
    public static TheoryData<string, string, string> Breakages => new()
    {
        { "HeroData.json", "missing", "file not found" },
        { "MapData.json", "not json", "not valid JSON" },
        { "MapData.json", "map gap", "consecutive and ascending" },
        { "MapData.json", "map backwards", "consecutive and ascending" },
        { "CarData.json", "bad number", "row 2: Number \"two\" is not a whole number" },
        { "ItemData.json", "missing member", "row 1: member \"Damage\" is missing" },
        { "HeroData.json", "bad name", "row 1: Name \"SHOTGUN\" is not a hero type" },
        { "StoreData.json", "duplicate", "row 2: ID 100001 appears twice" },
        { "BulletData.json", "wrong wrapper", "no member \"BulletData\"" },
        { "CarData.json", "no rows", "no cars" },
        { "MapData.json", "no rows", "no maps" },
        { "ItemData.json", "no rows", "no rows" },
        { "BulletData.json", "no rows", "no rows" },
        { "SpecialTask.json", "no rows", "no rows" },
        { "ModalTypeData.json", "no rows", "no rows" },
        { "ModalData.json", "no rows", "no rows" },
        { "StoreData.json", "no rows", "no rows" },
        { "CarData.json", "wrong first id", "row 1: ID 20011 is not 10011, the car a new game drives" },
        { "CarData.json", "ids out of order", "row 2: ID 10013 does not follow 10011" },
        { "CarData.json", "no seat", "row 3: a car needs at least one seat" },
        { "CarData.json", "repeat leaves a gap", "row 4: ID 10014 does not follow 10012" },
        { "MapData.json", "repeat leaves a gap", "row 4: MapID 1000004 does not follow 1000002" },
        { "HeroData.json", "no rows", "0 hero(es) for the 6 seats of the largest car" },
        { "HeroData.json", "one hero", "1 hero(es) for the 6 seats of the largest car" },
        { "HeroData.json", "wrong first id", "row 1: ID 2001 is not 1001, the row of SHOTGUNSOLDIER" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_table_stops_the_load_with_a_clear_log_and_a_message(string file, string breakage, string reason)
    {
        using var data = new DataFolder();
        // A label without a case here leaves the table whole, and the check that LoadFailed is set
        // then fails.
        switch (breakage)
        {
            case "missing": data.Delete(file); break;
            // Cut off inside the first row, so parsing itself fails before any row can be looked
            // at.
            case "not json": data.Write(file, "{ \"MapData\": [ {\"MapID\": \"1000001\", "); break;
            // The sixth row jumps from 1000006 to 1000009.
            case "map gap": data.EditRows(file, rows => rows[5]!["MapID"] = "1000009"); break;
            case "map backwards": data.EditRows(file, rows => { rows[0]!["MapID"] = "1000002"; rows[1]!["MapID"] = "1000001"; }); break;
            case "bad number": data.EditRows(file, rows => rows[1]!["Number"] = "two"); break;
            case "missing member": data.EditRows(file, rows => rows[0]!.AsObject().Remove("Damage")); break;
            case "bad name": data.EditRows(file, rows => rows[0]!["Name"] = "SHOTGUN"); break;
            case "duplicate": data.EditRows(file, rows => rows[1]!["ID"] = "100001"); break;
            case "wrong wrapper": data.Write(file, "{\"Bullets\": []}"); break;
            case "no rows": data.EditRows(file, rows => rows.Clear()); break;
            // Serves both files: the first car becomes 20011 and the first hero 2001, neither of
            // which is the ID a new game starts from.
            case "wrong first id": data.EditRows(file, rows => rows[0]!["ID"] = file == "CarData.json" ? "20011" : "2001"); break;
            // Swaps the second and third cars. The set of IDs stays complete, so only a check of
            // the order can catch it.
            case "ids out of order": data.EditRows(file, rows => { rows[1]!["ID"] = "10013"; rows[2]!["ID"] = "10012"; }); break;
            case "no seat": data.EditRows(file, rows => rows[2]!["Number"] = "0"); break;
            case "one hero": data.EditRows(file, rows => { while (rows.Count > 1) rows.RemoveAt(1); }); break;
            // The third row takes the second row's ID. A repeat alone is allowed, so the fault
            // appears one row later: 10011, 10012, 10012, 10014 fails at row 4. DeepClone is
            // needed because a JsonNode can have only one parent.
            case "repeat leaves a gap": data.EditRows(file, rows => rows[2]![file == "CarData.json" ? "ID" : "MapID"] = rows[1]![file == "CarData.json" ? "ID" : "MapID"]!.DeepClone()); break;
        }
        using var g = new GameScene().ExpectErrors($"Config table {file} could not be loaded: ");
        // More frames than the nine a full load takes, so a loader that carried on past the broken
        // table would be seen.
        g.Host.Run(15);

        var cfg = ConfigReader.Instance;
        Assert.NotNull(cfg.LoadFailed);
        Assert.StartsWith(file + ": ", cfg.LoadFailed);
        Assert.Contains(reason, cfg.LoadFailed);
        Assert.True(Log.Contains($"Config table {file} could not be loaded: ", LogLevel.Error));
        Assert.Equal(0, HandOvers());
        // nothing after the broken table is read
        int broken = Array.IndexOf(cfg.GameDataName, file);
        // Tables before the broken one may have loaded; those after it must not have.
        foreach (var later in cfg.GameDataName.Skip(broken + 1)) Assert.False(Log.Contains($"Config table {later} loaded"), later);
        // the run ends as failed, and nothing of it may be saved over the player's progress
        Assert.Equal(cfg.LoadFailed, Application.FailureReason);
        // With saving off, a run that failed to load cannot overwrite the stored progress.
        Assert.False(g.Controller.isSavelocalData);

        var screen = GameObject.Find("LoadError")!;
        var canvas = screen.transform.parent!;
        Assert.Equal("MainCanvas", canvas.gameObject.tag);
        // The error screen must be the last child of the main canvas, with no sibling after it.
        Assert.Equal(canvas.childCount - 1, screen.transform.GetSiblingIndex());
        var text = screen.GetComponentInChildren<Text>()!.text;
        Assert.Contains(file, text);
    }

    /// <summary>
    /// The member as spelt in the JSON, the key it has in the container, and the ID of the second
    /// row. The two spellings can differ, as with "NAMEE" and "NameE". Special tasks count from 0,
    /// so their second row is 1.
    /// </summary>
    public static TheoryData<string, string, string, int> Repeats => new()
    {
        { "CarData.json", "NAMEE", "NameE", 10012 },
        { "HeroData.json", "SkillDesE", "SkillDesE", 1002 },
        { "MapData.json", "TasGoldNumber", "TaskGoldNumber", 1000002 },
        { "ItemData.json", "NameE", "NameE", 2 },
        { "SpecialTask.json", "SpecialTask", "specialTask", 1 },
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public void A_later_row_with_the_same_id_replaces_the_earlier(string file, string member, string key, int id)
    {
        // An unedited load gives the counts to compare with; its cell value is not needed.
        var (shipped, _) = Load(_ => { });
        // the second row again, right after it, with one member changed
        var (repeated, value) = Load(data => data.EditRows(file, rows =>
        {
            var again = rows[1]!.DeepClone();
            again[member] = "777";
            // Placed directly after the row it repeats, so the IDs stay in order, for example
            // 10011, 10012, 10012, 10013.
            rows.Insert(2, again);
        }));
        Assert.Equal("777", value);
        // Equal counts and an equal last map show that the repeat replaced a row instead of adding
        // one.
        Assert.Equal(shipped, repeated);

        (string counts, string value) Load(Action<DataFolder> edit)
        {
            using var data = new DataFolder();
            edit(data);
            using var g = new GameScene();
            g.Host.Run(10);
            var cfg = ConfigReader.Instance;
            Assert.Null(cfg.LoadFailed);
            // Holds for both loads only if the log starts afresh with the second one.
            Assert.Equal(1, HandOvers());
            // the cars stay in the order a new game buys them
            Assert.Equal(Enumerable.Range(CarPurchases.FirstCarId, cfg.CarDataContainer.Count), cfg.CarDataContainer.Keys);
            string counts = $"{cfg.CarDataContainer.Count} {cfg.HeroDataContainer.Count} {cfg.MapDataContainer.Count} {RunModel.Current.FinallyMapID} "
                + $"{cfg.ItemDataContainer.Count} {cfg.SpecialTaskContainer.Count}";
            // Files without an arm of their own fall through to the special tasks, so a new file
            // in Repeats needs one here.
            var container = file switch
            {
                "CarData.json" => cfg.CarDataContainer,
                "HeroData.json" => cfg.HeroDataContainer,
                "MapData.json" => cfg.MapDataContainer,
                "ItemData.json" => cfg.ItemDataContainer,
                _ => cfg.SpecialTaskContainer,
            };
            return (counts, container[id][key]);
        }
    }

    [Theory]
    [InlineData(true, "游戏数据损坏，无法开始 (HeroData.json)")]
    [InlineData(false, "Game data is damaged and the game cannot start (HeroData.json: file not found")]
    public void The_load_error_speaks_the_players_language(bool chinese, string expected)
    {
        // The override is static and would carry over into other tests, so it is kept for the
        // finally block.
        var before = Application.LanguageOverride;
        try
        {
            // Set before the scene exists, so that the error text is built in the chosen language.
            Application.LanguageOverride = chinese ? SystemLanguage.Chinese : SystemLanguage.English;
            using var data = new DataFolder();
            data.Delete("HeroData.json");
            using var g = new GameScene().ExpectErrors("Config table HeroData.json could not be loaded: ");
            g.Host.Run(5);
            Assert.StartsWith(expected, GameObject.Find("LoadError")!.GetComponentInChildren<Text>()!.text);
        }
        finally { Application.LanguageOverride = before; LanguageManager.ReadLanguage(); }
    }

    [Fact]
    public void Rows_fill_their_containers_under_the_keys_the_readers_use()
    {
        using var data = new DataFolder();
        // Shows that IDs are parsed as numbers: "07" must arrive under key 7, with its StoreID
        // written back as "7".
        data.EditRows("StoreData.json", rows => rows[0]!["ID"] = "07");
        data.EditRows("ModalData.json", rows =>
        {
            // An eleventh medal, to separate the two containers: ModalDataContainer accepts it
            // while ModalCardID leaves it out.
            var extra = rows[0]!.DeepClone().AsObject();
            extra["ID"] = "11";
            rows.Add(extra);
            // The digit in the column name becomes the level key: "Attack4" in the second row is
            // read back as [2][4]["Attack"]. Both 0.25 and 0.5 are exact in binary, so they can be
            // compared without a tolerance.
            rows[1]!["Attack4"] = "0.25";
            rows[1]!["Income4"] = "0.5";
        });
        using var g = new GameScene();
        g.Host.Run(10);
        var cfg = ConfigReader.Instance;

        Assert.Equal("7", cfg.StoreDateContainer[7]["StoreID"]);
        Assert.True(cfg.ModalDataContainer.ContainsKey(11));
        Assert.DoesNotContain(11, cfg.ModalCardID);
        Assert.Equal((0.25f, 0.5f), (cfg.ModalDataContainer[2][4]["Attack"], cfg.ModalDataContainer[2][4]["Income"]));

        var car = cfg.CarDataContainer[10011];
        // The sequence is compared in order, so adding, dropping or moving a key in the loader
        // shows up here.
        Assert.Equal(new[] { "NameC", "NameE", "ID", "PurchaseValue", "GoldPurchaseValue", "UpGradeBasicGold", "UpgradeGoldRatio", "InCome",
            "InComeRatio", "CarStrickDamageBasicValue", "CarStrickDamageBVUR", "CarGunBasicDamageValue", "CarGunBDVR", "Number" }, car.Keys);
        var hero = cfg.HeroDataContainer[1001];
        Assert.False(hero.ContainsKey("ID"));
        // The two upgrade prices must hold the same value.
        Assert.Equal(hero["HeroLvUpgradeGoldNumber"], hero["SkillLvUpgradeGoldNumber"]);
        // The container keys "SkillnamC" and "SkillnamE" differ from the members SkillnameC and
        // SkillnameE; the readers depend on the shorter spelling.
        Assert.Equal(cfg.heroDateInfo!.HeroData[0].SkillnameC, hero["SkillnamC"]);
        Assert.Equal(cfg.heroDateInfo.HeroData[0].SkillnameE, hero["SkillnamE"]);
        Assert.Equal(new[] { "systemDataResetCount", "specialTask", "bossHpBonusRatio" }, cfg.SpecialTaskContainer[0].Keys);
        Assert.Equal(new[] { "TaskNumber", "TaskGoldNumber" }, cfg.MapDataContainer[1000001].Keys);
    }

    [Theory]
    [InlineData("missing", "ModalDesData.json: file not found")]
    [InlineData("no rows", "ModalDesData.json: no rows")]
    public void Missing_medal_texts_are_logged_and_the_game_still_starts(string breakage, string reason)
    {
        // Medal texts are loaded by TipsDesManager, apart from the nine tables, so their loss is
        // logged as an error but does not stop the start.
        using var data = new DataFolder();
        if (breakage == "missing") data.Delete("ModalDesData.json");
        else data.EditRows("ModalDesData.json", rows => rows.Clear());
        using var g = new GameScene().ExpectErrors("Medal texts ModalDesData.json could not be loaded");
        g.Host.Run(10);
        Assert.StartsWith(reason, TipsDesManager.Instance.LoadFailed);
        Assert.True(Log.Contains("Medal texts ModalDesData.json could not be loaded", LogLevel.Error));
        Assert.Empty(TipsDesManager.Instance.ModalDesDic);
        // The hand-over still takes place and no error screen appears, in contrast to a broken
        // table.
        Assert.Equal(1, HandOvers());
        Assert.Null(GameObject.Find("LoadError"));
    }
}

public class MonsterAiFileLoadTests : IDisposable
{
    /// <summary>
    /// Clears any failure left by another test, since the assertions below read the same static
    /// reason.
    /// </summary>
    public MonsterAiFileLoadTests() => Application.ClearFailure();

    public void Dispose() => Application.ClearFailure();

    [Theory]
    [InlineData("missing", "AI_01.txt: could not be read")]
    [InlineData("Patrolling\nSawTarget>Pursuit\n", "line 1: \"Patrolling\" has no \">\"")]
    [InlineData("[Patrolling]\nSawTarget>Chasing\n", "\"Chasing\" is no state")]
    public void A_broken_monster_ai_file_logs_one_line_and_fails_the_run_before_anything_is_saved(string content, string reason)
    {
        using var data = new DataFolder();
        if (content == "missing") data.Delete(AIConfigurationReader.FileName);
        else data.Write(AIConfigurationReader.FileName, content);
        using var g = new GameScene(load: false).ExpectErrors("The game cannot start");
        // No frames are run after this, so the failure, the blocked saving and the error screen
        // must all come from the load itself.
        g.Load();

        // Requires exactly one matching error and returns it, so a broken file that logged a line
        // per problem would fail.
        var why = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("AI_01.txt", StringComparison.Ordinal));
        Assert.Contains(reason, why.Message);
        Assert.EndsWith("The game cannot start.", why.Message);
        Assert.StartsWith("AI_01.txt: ", Application.FailureReason);
        Assert.False(g.Controller.isSavelocalData);
        Assert.Contains("AI_01.txt", GameObject.Find("LoadError")!.GetComponentInChildren<Text>()!.text);
    }
}
