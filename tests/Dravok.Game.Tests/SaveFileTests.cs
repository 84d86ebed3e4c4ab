/*
 * Holds the save file to its binary layout and checks what the game does around it. The format
 * tests call Encode, Save and Load directly, or feed the loader byte streams written by hand, as
 * NoReferences and WithLaterMembers do. The game tests start a scene on the same folder through
 * StartOn, change RunModel.Current, save by a pause or SaveByBin, and often start again to see the
 * values return. The log is static and serves as evidence for errors, warnings and uploads, so
 * tests clear it before they count its entries.
 */
using System.Formats.Nrbf;
using System.Text;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives every case its own folder
    /// and no save passes from one to another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravok-save-" + Guid.NewGuid().ToString("N"));
    private readonly NrbfSaveFile _file = new();

    public SaveFileTests()
    {
        Directory.CreateDirectory(_dir);
        // Entries left by an earlier test could otherwise satisfy or spoil the log checks.
        Log.ClearEntries();
    }

    public void Dispose()
    {
        // A file that is still held open makes the delete throw; a folder left in the temp
        // directory is accepted rather than failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string SavePath => Path.Combine(_dir, "userData.txt");

    /// <summary>
    /// Fills the string fields by reflection, so a field added later is covered without a change
    /// here, and then overwrites the ones that have to parse as numbers, flags or records.
    /// </summary>
    private static UserInfo FullRecord()
    {
        var u = new UserInfo();
        // The texts carry the field's name, so two swapped members would be noticed. The é takes
        // two bytes in UTF-8, so a length counted in characters would not survive the trip.
        var fields = typeof(UserInfo).GetFields().Where(f => f.FieldType == typeof(string)).ToList();
        // distinct texts everywhere, valid where the typed state parses them
        foreach (var f in fields) f.SetValue(u, "text-" + f.Name + "-é");
        u.MapID = "1000003"; u.UnLockMapID = "1000004"; u.CanUnlockMapID = "1000005";
        u.Gold = "1.5E+20"; u.Diamond = "12.25"; u.CurrentTask = "7"; u.currentCurreny = "333";
        u.monsterCurrentHp = "990"; u.bossCurrentHp = "1650"; u.monsterCurrentValue = "41"; u.bossCurrentValue = "42";
        u.bossdemandValue = "3001"; u.currentPurchaseMap = "True"; u.isFinishMapTask = "False"; u.IsShowNextMap = "true";
        u.IsSatisfy = "True"; u.ResetSystemCount = "3"; u.TaskCount = "12"; u.SpecialBossHpRatio = "2.5"; u.SpecialTask = "501";
        // This is JSON inside JSON: the hero's record is itself a string in "values", which is why
        // its quotes are escaped twice in the literal.
        u.currentCombatTeam = "{\"keys\":[1],\"values\":[\"{\\\"keys\\\":[\\\"ID\\\"],\\\"values\\\":[1001]}\"]}";
        return u;
    }

    /// <summary>
    /// Compares the members listed in UserInfo.FieldNames, and names the one that differs with both
    /// of its values.
    /// </summary>
    private static void AssertSame(UserInfo expected, UserInfo actual)
    {
        foreach (var name in UserInfo.FieldNames)
        {
            var f = typeof(UserInfo).GetField(name)!;
            Assert.True(Equals(f.GetValue(expected), f.GetValue(actual)), $"{name}: '{f.GetValue(expected)}' vs '{f.GetValue(actual)}'");
        }
    }

    [Fact]
    public void A_full_record_comes_back_from_the_file_and_no_temp_file_is_left()
    {
        var u = FullRecord();
        _file.Save(SavePath, u);
        Assert.Equal(new[] { "userData.txt" }, Directory.GetFiles(_dir).Select(Path.GetFileName));

        var back = _file.Load(SavePath);
        Assert.NotNull(back);
        AssertSame(u, back!);
        // The file holds texts; From turns them into numbers, here "990" into 990.
        Assert.Equal(990, UserInfoData.From(back!).MonsterCurrentHp);
        Assert.Equal(1650, UserInfoData.From(back!).BossCurrentHp);
    }

    [Fact]
    public void A_second_save_replaces_the_first()
    {
        _file.Save(SavePath, FullRecord());
        var fresh = new UserInfo();
        _file.Save(SavePath, fresh);
        AssertSame(fresh, _file.Load(SavePath)!);
    }

    [Fact]
    public void An_equal_text_is_written_once_and_referenced()
    {
        var u = new UserInfo();
        foreach (var name in UserInfo.FieldNames) typeof(UserInfo).GetField(name)!.SetValue(u, "0");
        var bytes = NrbfSaveFile.Encode(u);

        // one string record (type 6, id, length 1, '0'), then 31 references (type 9, id) to it
        int firstValue = IndexOf(bytes, new byte[] { 6, 3, 0, 0, 0, 1, (byte)'0' });
        Assert.True(firstValue > 0);
        // The string record is seven bytes long: one for the type, four for the id, one for the
        // length and one for the character.
        int at = firstValue + 7;
        // A reference is five bytes, a type and a four-byte id with the low byte first. With 32
        // members the loop passes 31 of them and leaves the position just after the last.
        for (int i = 1; i < UserInfo.FieldNames.Length; i++, at += 5) Assert.Equal(new byte[] { 9, 3, 0, 0, 0 }, bytes[at..(at + 5)]);
        // Record type 11 ends the message, and the next check makes sure that nothing follows it.
        Assert.Equal(11, bytes[at]);
        Assert.Equal(at + 1, bytes.Length);

        // The platform's decoder resolves the references by itself, so the writer is judged by a
        // reader that shares none of its code.
        var c = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.All(UserInfo.FieldNames, n => Assert.Equal("0", c.GetString(n)));
    }

    [Fact]
    public void An_older_file_without_references_and_with_a_null_loads_like_one_with_them()
    {
        var u = new UserInfo();
        File.WriteAllBytes(SavePath, NoReferences(u, nullMember: "rewardknapsack"));
        var back = _file.Load(SavePath);
        Assert.NotNull(back);
        // The file also lacks the members in AddedFieldNames, so these have to come back with the
        // values of a new UserInfo, as does the null one.
        AssertSame(u, back!);
        Assert.Equal("", back!.rewardknapsack);
    }

    [Fact]
    public void The_header_library_and_class_are_laid_out_as_the_format_says()
    {
        var bytes = NrbfSaveFile.Encode(new UserInfo());
        // The header is a type byte of 0 followed by four-byte numbers, low byte first: root id 1,
        // header id -1 and version 1.0. The 12 then opens the library record, which has id 2.
        var expected = new List<byte> { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 12, 2, 0, 0, 0 };
        expected.Add((byte)NrbfSaveFile.LibraryName.Length);
        expected.AddRange(Encoding.UTF8.GetBytes(NrbfSaveFile.LibraryName));
        // The 5 opens the class record with object id 1, and the 8 is the length of the class name
        // that follows.
        expected.AddRange(new byte[] { 5, 1, 0, 0, 0, 8 });
        expected.AddRange("UserInfo"u8.ToArray());
        // The member count of 32 takes four bytes; the 5 after it is the length of "MapID".
        expected.AddRange(new byte[] { 32, 0, 0, 0, 5 });
        expected.AddRange("MapID"u8.ToArray());
        // Only the start of the stream is compared, up to the first member's name.
        Assert.Equal(expected.ToArray(), bytes[..expected.Count]);
    }

    [Fact]
    public void A_hand_made_two_member_record_decodes_but_is_not_a_save()
    {
        // class "UserInfo" with MapID = "7" and Gold = a reference to the same text
        byte[] bytes =
        [
            0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0,
            12, 2, 0, 0, 0, 1, (byte)'L',
            5, 1, 0, 0, 0, 8, .. "UserInfo"u8, 2, 0, 0, 0, 5, .. "MapID"u8, 4, .. "Gold"u8, 1, 1, 2, 0, 0, 0,
            6, 3, 0, 0, 0, 1, (byte)'7',
            9, 3, 0, 0, 0,
            11,
        ];
        // Gold reads as "7" although that text is stored under MapID, so the decoder accepts the
        // stream and follows its reference. The refusal below is therefore about missing members,
        // not about broken bytes.
        var c = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal("7", c.GetString("Gold"));

        File.WriteAllBytes(SavePath, bytes);
        Assert.Null(_file.Load(SavePath));
        Assert.Single(Directory.GetFiles(_dir, "userData.txt.bad-*"));
        Assert.True(Log.Contains("member UnLockMapID is missing", LogLevel.Error));
    }

    public static TheoryData<string> Unreadable => new() { "corrupt", "other class", "oversized", "empty" };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_save_is_moved_aside_and_the_game_starts_fresh(string kind)
    {
        // The kinds fail at different points: a stream cut after 60 bytes, a class name changed
        // without changing its length so that the layout still holds, a file one byte over the
        // limit, and a file with no bytes.
        byte[] bytes = kind switch
        {
            "corrupt" => NrbfSaveFile.Encode(new UserInfo())[..60],
            "other class" => NrbfSaveFile.Encode(new UserInfo()).Replace("UserInfo"u8, "UserInfX"u8),
            "oversized" => new byte[NrbfSaveFile.MaxBytes + 1],
            _ => Array.Empty<byte>(),
        };
        File.WriteAllBytes(SavePath, bytes);
        File.WriteAllText(SavePath + ".bad", "an older bad save");

        Assert.Null(_file.Load(SavePath));

        Assert.False(File.Exists(SavePath));
        // kept under its own name; an older aside copy is never overwritten
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_dir, "userData.txt.bad-*"))));
        Assert.Equal("an older bad save", File.ReadAllText(SavePath + ".bad"));
        Assert.True(Log.Contains("the save could not be read", LogLevel.Error));
    }

    [Fact]
    public void No_file_is_no_record_and_no_error()
    {
        // Load gives null here just as it does for an unreadable file; the absence of an error in
        // the log is what tells the two apart.
        Assert.Null(_file.Load(SavePath));
        Assert.False(File.Exists(SavePath + ".bad"));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_pause_in_the_game_writes_the_save_and_the_next_start_loads_it()
    {
        using (var g = StartOn(_dir))
        {
            var hud = GameUIController.Instance;
            RunModel.Current.Gold = 4321.5;
            RunModel.Current.Kits = 3;
            MonsterMakerCtrl.Instance._currentHp = 990;
            MonsterMakerCtrl.Instance._currentBossHp = 1650;
            RunModel.Current.IsSatisfy = false;
            // The pause alone has to cause the save, as nothing here calls SaveByBin.
            g.Host.Pause();
            Assert.True(File.Exists(SavePath));

            var saved = new NrbfSaveFile().Load(SavePath)!;
            // The three kits set above are stored in rewardknapsack, hence the "3".
            Assert.Equal(("0", "0", "0", "3"), (saved.currentCarID, saved.currentCarLevel, saved.purchaseAddInCome, saved.rewardknapsack));
            Assert.Equal("False", saved.IsSatisfy);
            Assert.StartsWith("{\"keys\":[", saved.currentCombatTeam);
        }

        using (var g = StartOn(_dir))
        {
            var d = g.Controller.userInfoData!;
            // Gold is checked twice: in userInfoData, which holds what was loaded, and in the
            // model, which the game plays with.
            Assert.Equal(4321.5, d.Gold);
            Assert.Equal(4321.5, RunModel.Current.Gold);
            Assert.Equal((990.0, 1650.0), (d.MonsterCurrentHp, d.BossCurrentHp));
            Assert.False(RunModel.Current.IsSatisfy);

            // the money is the model's: a save made while the HUD is gone writes it as it stands
            var hud = GameUIController.Instance;
            // The static is emptied for a single call and then restored, because the scene goes on
            // running.
            GameUIController.Instance = null!;
            RunModel.Current.Gold = 5000;
            Assert.Equal("5000", g.Controller.CreateUserInfo().Gold);
            GameUIController.Instance = hud;
            // before the player's state is in, the model holds a new player's money: the save keeps the loaded gold
            RunModel.Current.PlayerStateIn = false;
            // The model holds 5000 at this point, so 4321.5 can only come from the loaded record.
            Assert.Equal("4321.5", g.Controller.CreateUserInfo().Gold);
            RunModel.Current.PlayerStateIn = true;
        }
    }

    [Fact]
    public void Teams_cars_and_items_come_back_from_the_save()
    {
        // A frame count above 0 makes StartOn wait for loading, which the checks on the team and
        // the built car need.
        using (var g = StartOn(_dir, 300))
        {
            RunModel.Current.CurrentOwnCars[10013] = RunModel.Current.AllCars[10013];
            MsgCenter.Instance.Dispatch(GameCode.CHANGENEWCAR, new CarChanged(10013));
            RunModel.Current.currentCombatTeam[CharacterType.SNIPERSOLDIER]["_currentLv"] = 7;
            RunModel.Current.OwnerItemInfo[3] = 2;
            RunModel.Current.ItemPrice[2] = 420.5;
            g.Host.Pause();
        }

        using (var g = StartOn(_dir, 300))
        {
            var gc = g.Controller;
            Assert.Equal(10013, RunModel.Current.CurrentBattleCar);
            Assert.Equal(6, RunModel.Current.currentCombatTeam.Count);
            Assert.Equal(7, RunModel.Current.currentCombatTeam[CharacterType.SNIPERSOLDIER]["_currentLv"]);
            Assert.True(RunModel.Current.CurrentOwnCars.ContainsKey(10011) && RunModel.Current.CurrentOwnCars.ContainsKey(10013));
            Assert.Equal(2, RunModel.Current.OwnerItemInfo[3]);
            Assert.Equal(420.5, RunModel.Current.ItemPrice[2]);
            Assert.Equal("Car", EnvMoveCtrl.Instance.player!.name);
            // The seat point is looked up on the built car, so the saved id has to reach the scene
            // and not just the model.
            Assert.NotNull(EnvMoveCtrl.Instance.player.transform.Find("characterpoint03"));
        }
    }

    [Fact]
    public void A_broken_record_string_starts_those_records_afresh()
    {
        using var g = new GameScene().ExpectErrors("could not be read");
        var team = new Dictionary<CharacterType, HeroStatRecord> { [CharacterType.Normal] = new() };
        Log.ClearEntries();
        // Key 2 is SHOTGUNSOLDIER. The outer text is sound and only the inner record cannot be
        // read, so the key survives with an empty record.
        g.Controller.StringToDicHandler(team, "{\"keys\":[2],\"values\":[\"not json\"]}");
        // the hero stays, with a record the tables fill in
        Assert.Empty(Assert.Single(team, p => p.Key == CharacterType.SHOTGUNSOLDIER).Value);
        // Here the outer text itself is broken, so no key can be recovered and the dictionary ends
        // up empty.
        g.Controller.StringToDicHandler(team, "not json");
        Assert.Empty(team);
        Assert.True(Log.Contains("could not be read", LogLevel.Error));
    }

    // A team and a car string as the save writes them today: an escaped key, a sum that is no short
    // decimal, a single-precision car value widened.
    private const string WrittenTeam =
        """{"keys":[2],"values":["{\"keys\":[\"_currentLv\",\"odd \\\"key\\\" \\\\ é\"],\"values\":[3,0.30000000000000004]}"]}""";
    private const string WrittenCars =
        """{"keys":[10011],"values":["{\"keys\":[\"CarGunBDVR\",\"_currentLv\"],\"values\":[1.100000023841858,2]}"]}""";

    [Fact]
    public void A_save_written_today_reads_through_the_wrappers_and_is_written_back_byte_for_byte()
    {
        var u = new UserInfo { currentCombatTeam = WrittenTeam, currentOwnTeam = WrittenTeam, currentCombatCar = WrittenCars, currentOwnCar = WrittenCars };
        Assert.True(_file.Save(SavePath, u));

        using var g = StartOn(_dir);
        var gc = g.Controller;
        var shotgun = RunModel.Current.currentCombatTeam[CharacterType.SHOTGUNSOLDIER];
        // This number needs all 17 digits. Printed shorter it would come back as 0.3, and the
        // comparison with the written string below would fail.
        Assert.Equal(0.30000000000000004, shotgun["odd \"key\" \\ é"]);
        Assert.Equal(1.100000023841858, RunModel.Current.currentCombatCar[10011]["CarGunBDVR"]);
        // A dictionary with one entry is built for the call, so the output can match the written
        // string whatever else the loaded team holds.
        Assert.Equal(WrittenTeam, gc.DicToStringHandler(new Dictionary<CharacterType, HeroStatRecord> { [CharacterType.SHOTGUNSOLDIER] = shotgun }));
        Assert.Equal(WrittenCars, gc.CarDicToStringHandler(new Dictionary<int, CarStatRecord> { [10011] = RunModel.Current.currentCombatCar[10011] }));
    }

    [Fact]
    public void An_overflowed_value_is_saved_and_read_back_not_the_whole_save_lost()
    {
        using (var g = StartOn(_dir, 600))
        {
            // JSON has no number for infinity, so one overflowed price could make a writer refuse
            // the whole record.
            RunModel.Current.ItemPrice[3] = double.PositiveInfinity;
            RunModel.Current.Gold = 4242;
            Assert.True(g.Controller.SaveByBin());
        }
        var saved = _file.Load(SavePath)!;
        Assert.Equal("4242", saved.Gold);
        // The price has to return as infinity, neither dropped nor clamped, while the gold above
        // shows that the members beside it survived.
        Assert.Equal(double.PositiveInfinity, SerializeTools.DicFromJson<int, double>(saved.CurrentItemPrice)[3]);
    }

    /// <summary>The real save file, watched: what the backend client had been handed when the file was written.</summary>
    private sealed class WatchedSave(ISaveFile inner) : ISaveFile
    {
        /// <summary>
        /// Gets one number per Save call, taken before the file is written. A 0 means that no
        /// upload was logged ahead of that write.
        /// </summary>
        public readonly List<int> UploadsBeforeWrite = new();
        public UserInfo? Load(string? path) => inner.Load(path);
        public bool Save(string? path, UserInfo record)
        {
            UploadsBeforeWrite.Add(Uploads());
            return inner.Save(path, record);
        }
    }

    /// <summary>
    /// Counts uploads by their log lines, so Log.ClearEntries also sets this count back to 0.
    /// </summary>
    private static int Uploads() => Log.Entries.Count(e => e.Message.StartsWith("Backend: ", StringComparison.Ordinal));

    [Fact]
    public void The_file_is_written_before_any_upload_and_boosts_and_medals_keep_their_own_copies()
    {
        var watched = new WatchedSave(_file);
        using var g = new GameScene(new SceneOptions { DataDir = _dir, Save = watched, Wait = Until.Loaded });
        var gc = g.Controller;
        // The connection is switched on by hand so that a save has uploads to make and their order
        // can be seen.
        gc.ConnectToServer = true;

        // empty containers leave the copies as they were
        PlayerPrefs.SetString("Modal", "kept");
        Log.ClearEntries();
        Assert.True(gc.SaveByBin());
        // The last entry is the one for the save just made; earlier saves may have left others.
        Assert.Equal(0, watched.UploadsBeforeWrite[^1]);
        Assert.True(Uploads() >= 2, "the team records go up after the file");
        Assert.False(PlayerPrefs.HasKey("buffer"));
        Assert.Equal("kept", PlayerPrefs.GetString("Modal"));

        // a century long: the boost must still be running when the next start checks it
        RunModel.Current.bufferContainer[BufferType.Offline] = new Dictionary<int, string> { [52560000] = "2026-12-18T17:00:00.0000000Z" };
        RunModel.Current.OwnerCardContainer[40001] = 2;
        Log.ClearEntries();
        Assert.True(gc.SaveByBin());
        Assert.Equal(0, watched.UploadsBeforeWrite[^1]);
        // The outer key 2 is BufferType.Offline as a number, and the inner key is the length in
        // minutes: 100 years of 525600 minutes are 52560000.
        Assert.Equal("""{"keys":[2],"values":["{\"keys\":[52560000],\"values\":[\"2026-12-18T17:00:00.0000000Z\"]}"]}""", PlayerPrefs.GetString("buffer"));
        Assert.Equal("""{"keys":[40001],"values":[2]}""", PlayerPrefs.GetString("Modal"));
        Assert.True(Log.Contains("Backend: setBufferData"));
        Assert.True(Log.Contains("Backend: setModalData"));

        // and they come back at the next start
        var prefs = PlayerPrefs.Store;
        // The store is taken before the first scene is disposed and handed to the next one,
        // because boosts and medals come back from the preferences and not from the save file.
        g.Dispose();
        using var again = new GameScene(new SceneOptions { DataDir = _dir, Preferences = prefs, Wait = Until.Loaded });
        // the quit's save settles the boost to the clock: the minutes it counted went off, its end stays
        Assert.Equal(new DateTime(2026, 12, 18, 17, 0, 0, DateTimeKind.Utc).AddMinutes(52560000), BufferManager.Instance.EndOf(BufferType.Offline));
        Assert.Equal(2, RunModel.Current.OwnerCardContainer[40001]);
        Assert.True(OfflineGold.Instance.OfflineBoostActive);
    }

    [Fact]
    public void Members_a_later_version_added_are_said_once_and_the_text_ones_are_written_back_by_every_save()
    {
        File.WriteAllBytes(SavePath, WithLaterMembers(new UserInfo { Gold = "2370", Diamond = "40" }));
        Log.ClearEntries();
        using (var g = StartOn(_dir, 300))
        {
            Assert.Equal(2370, RunModel.Current.Gold);
            Assert.Equal(1, Log.Count("the save holds members this version does not know (LaterStat, LaterNote); they are kept", LogLevel.Warning));
            Assert.Equal(1, Log.Count("does not know and cannot keep (LaterCount)", LogLevel.Warning));
            RunModel.Current.Gold = 2400;
            Assert.True(g.Controller.SaveByBin());
            // a minimise reads the save written at it again: nothing more is said
            g.Host.Pause();
            g.Host.Resume();
            // Both warnings contain "does not know", so one of each makes 2; a third would mean
            // that the file read again after the pause was reported anew.
            Assert.Equal(2, Log.Count("does not know", LogLevel.Warning));
            Assert.True(g.Controller.SaveByBin());
        }
        // The file is decoded directly, so that members unknown to UserInfo can be looked up by
        // name.
        var saved = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(File.ReadAllBytes(SavePath)));
        Assert.Equal("a later version's text", saved.GetString("LaterStat"));
        // A null text counts as a value: the member has to be present and hold null, not be left
        // out.
        Assert.True(saved.HasMember("LaterNote"));
        Assert.Null(saved.GetRawValue("LaterNote"));
        Assert.False(saved.HasMember("LaterCount"));
        Assert.Equal("2400", _file.Load(SavePath)!.Gold);
        // a save without such members is written as it always was
        Assert.Equal(NrbfSaveFile.Encode(new UserInfo()), ReadBack(new UserInfo()));
    }

    /// <summary>
    /// A new NrbfSaveFile and another file name are used, so members remembered from the loaded
    /// save cannot get into the bytes that are compared with Encode.
    /// </summary>
    private byte[] ReadBack(UserInfo u)
    {
        var path = Path.Combine(_dir, "plain.txt");
        Assert.True(new NrbfSaveFile().Save(path, u));
        return File.ReadAllBytes(path);
    }

    /// <summary>The save as a later version would write it: two more text members, one null, and a number.</summary>
    private static byte[] WithLaterMembers(UserInfo u)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            // The stream header: type 0, root id 1, header id -1, version 1.0. BinaryWriter puts
            // the low byte first, as the format requires.
            w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
            w.Write((byte)12); w.Write(2); w.Write(NrbfSaveFile.LibraryName);
            var names = UserInfo.FieldNames.Concat(new[] { "LaterStat", "LaterNote", "LaterCount" }).ToArray();
            // BinaryWriter prefixes a string with its UTF-8 byte length in groups of seven bits,
            // which is also the format's way, so names can be written directly.
            w.Write((byte)5); w.Write(1); w.Write(NrbfSaveFile.ClassName); w.Write(names.Length);
            foreach (var n in names) w.Write(n);
            // every member text, the last a primitive Int32
            foreach (var n in names) w.Write(n == "LaterCount" ? (byte)0 : (byte)1);
            // 8 is the format's code for Int32. It appears once because only LaterCount is
            // primitive; text members carry no extra type information.
            w.Write((byte)8);
            // The class names its library by id, which has to match the 2 in the library record
            // above.
            w.Write(2);
            // Object ids have to differ from one another, and starting at 100 keeps clear of the 1
            // and 2 already used.
            int id = 100;
            foreach (var n in UserInfo.FieldNames) { w.Write((byte)6); w.Write(id++); w.Write((string)typeof(UserInfo).GetField(n)!.GetValue(u)!); }
            w.Write((byte)6); w.Write(id++); w.Write("a later version's text");
            // A record of type 10 is a null and fills LaterNote's place; values have to stand in
            // the order of the names.
            w.Write((byte)10);
            // A primitive member has no record type in front of it, so LaterCount is just these
            // four bytes.
            w.Write(42);
            w.Write((byte)11);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// With 0 frames the scene is returned without waiting for anything; a positive number waits
    /// for loading and is passed on as WaitFrames.
    /// </summary>
    private static GameScene StartOn(string dataDir, int loadFrames = 0) =>
        new(new SceneOptions { DataDir = dataDir, Wait = loadFrames > 0 ? Until.Loaded : Until.Nothing, WaitFrames = loadFrames });

    /// <summary>The save as a writer that never references an earlier text would lay it out.</summary>
    private static byte[] NoReferences(UserInfo u, string nullMember)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
            // The library's id and name differ from those Encode writes, and the class name below
            // carries its namespace, so the loader must not insist on either.
            w.Write((byte)12); w.Write(7); w.Write("Some.Other.Library");
            // the members of the first saves, before any field was added
            var first = UserInfo.FieldNames.Except(UserInfo.AddedFieldNames).ToArray();
            w.Write((byte)5); w.Write(1); w.Write("Dravok.Game.UserInfo"); w.Write(first.Length);
            foreach (var n in first) w.Write(n);
            foreach (var _ in first) w.Write((byte)1);
            w.Write(7);
            int id = 100;
            foreach (var n in first)
            {
                // The null takes a single byte in the member's place and uses up no object id.
                if (n == nullMember) { w.Write((byte)10); continue; }
                // Even equal texts get a new id and are written in full, which is how this layout
                // does without references.
                w.Write((byte)6); w.Write(id++); w.Write((string)typeof(UserInfo).GetField(n)!.GetValue(u)!);
            }
            w.Write((byte)11);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Gives the position of the first match, or -1 when there is none, so a caller checks it
    /// before building on it.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);
}

internal static class ByteReplace
{
    /// <summary>
    /// Overwrites the first match in a copy and leaves the total length alone. The two texts should
    /// be equally long, as "UserInfo" and "UserInfX" are with 8 bytes each; otherwise the bytes
    /// after them would no longer line up.
    /// </summary>
    public static byte[] Replace(this byte[] bytes, ReadOnlySpan<byte> from, ReadOnlySpan<byte> to)
    {
        int at = bytes.AsSpan().IndexOf(from);
        // A pattern that is not found fails the test here, so a case cannot run on unchanged
        // bytes.
        Assert.True(at >= 0);
        var copy = bytes.ToArray();
        to.CopyTo(copy.AsSpan(at));
        return copy;
    }
}
