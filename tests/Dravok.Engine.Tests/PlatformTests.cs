/*
 * Checks what the engine keeps or looks up outside a scene: preferences on disk, the device id,
 * the language from a culture name, and registered resources. The preferences tests write through
 * one JsonFilePreferences and open another on the same path, so what the second one returns must
 * have come from disk; damage is done to the file between the two. PlayerPrefs.Store,
 * Application.persistentDataPath and the resource registry are static, so a test sets the ones it
 * depends on before use.
 */
using Dravok.Engine;

namespace Dravok.Engine.Tests;

public sealed class PlatformTests : DataFolderTest
{
    public PlatformTests() : base("dravok-platform-") { }

    private string PrefsPath => Path.Combine(Dir.FullName, "prefs.json");
    /// <summary>
    /// Reads the folder anew on each call and sorts by ordinal value, so whole lists can be
    /// compared. In that order "prefs.json.bad-" comes before "prefs.json.bak".
    /// </summary>
    private string[] Files() => Dir.GetFiles().Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    [Fact]
    public void Preferences_survive_a_reload_keep_a_copy_and_leave_no_temp_file()
    {
        PlayerPrefs.Store = new JsonFilePreferences(PrefsPath);
        PlayerPrefs.SetString("name", "Ölga 龙");
        PlayerPrefs.SetFloat("vol", 0.25f);
        PlayerPrefs.SetInt("level", 12);
        PlayerPrefs.SetString("gone", "x");
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.Save();
        // its copy is kept beside it
        Assert.Equal(["prefs.json", "prefs.json.bak"], Files());
        Assert.Equal(File.ReadAllText(PrefsPath), File.ReadAllText(PrefsPath + ".bak"));

        // A new store on the same path starts with nothing in memory, so the values below come
        // from the file.
        PlayerPrefs.Store = new JsonFilePreferences(PrefsPath);
        Assert.Equal("Ölga 龙", PlayerPrefs.GetString("name"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("vol"));
        Assert.Equal(12, PlayerPrefs.GetInt("level"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.Equal("dflt", PlayerPrefs.GetString("gone", "dflt"));
        // The key exists but its text is not a number, so the fallback is returned as if it were
        // missing.
        Assert.Equal(7, PlayerPrefs.GetInt("name", 7));

        PlayerPrefs.DeleteAll();
        // No Save comes after DeleteAll, so clearing has to reach the disk by itself.
        Assert.Empty(new JsonFilePreferences(PrefsPath).Keys);
        Assert.Equal(["prefs.json", "prefs.json.bak"], Files());
    }

    /// <summary>
    /// The cases fail in different ways: the first is not JSON at all, while an array, an object
    /// with a number as value and a bare null do parse but are not a map of strings.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 1}")]
    [InlineData("null")]
    public void A_corrupt_preferences_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsPath, content);
        // There is no .bak beside the file in this test, so the store has nothing to go on from
        // and must start empty.
        var store = new JsonFilePreferences(PrefsPath);
        Assert.Empty(store.Keys);
        Assert.True(Log.Contains("prefs.json", LogLevel.Error));
        var aside = Assert.Single(Files(), n => n.StartsWith("prefs.json.bad-", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(Path.Combine(Dir.FullName, aside)));
        Assert.False(File.Exists(PrefsPath));

        // Written without Save and read back by a new store: SetRaw itself writes the file and its
        // copy, and the file moved aside stays.
        store.SetRaw("k", "v");
        Assert.Equal("v", new JsonFilePreferences(PrefsPath).GetRaw("k"));
        Assert.Equal(["prefs.json", aside, "prefs.json.bak"], Files());
    }

    public static TheoryData<string> Damage => new() { "cut to half", "emptied", "zeros", "a flipped byte", "not UTF-8", "a pipe" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_preferences_go_on_from_their_previous_copy_and_are_kept_aside(string damage)
    {
        var store = new JsonFilePreferences(PrefsPath);
        // The value is JSON inside a string, with quotes and braces of its own that must come back
        // unchanged.
        store.SetRaw("buffer", "{\"keys\":[1],\"values\":[\"boost\"]}");
        store.SetRaw("AirPlaneInTroFinish", "1");
        store.SetRaw("Modal", "cards");
        var whole = File.ReadAllBytes(PrefsPath);
        var damaged = damage switch
        {
            "cut to half" => whole[..(whole.Length / 2)],
            "emptied" => Array.Empty<byte>(),
            "zeros" => new byte[whole.Length],
            // the closing brace becomes a bracket
            "a flipped byte" => Flip(whole, Array.LastIndexOf(whole, (byte)'}'), 0x20),
            "not UTF-8" => Flip(whole, Array.IndexOf(whole, (byte)'A'), 0x80),
            _ => null,
        };
        if (damaged == null)
        {
            if (!OperatingSystem.IsLinux()) return;
            File.Delete(PrefsPath);
            // Opening a named pipe for reading normally waits for a writer, and none will come. A
            // store that simply opened the path would hang here.
            using var p = System.Diagnostics.Process.Start("mkfifo", PrefsPath);
            p.WaitForExit();
        }
        else File.WriteAllBytes(PrefsPath, damaged);

        var again = new JsonFilePreferences(PrefsPath);
        // the copy holds what the file held, the last write included
        Assert.Equal("{\"keys\":[1],\"values\":[\"boost\"]}", again.GetRaw("buffer"));
        Assert.Equal("1", again.GetRaw("AirPlaneInTroFinish"));
        Assert.Equal("cards", again.GetRaw("Modal"));
        Assert.Equal(1, Log.Count("going on from its copy prefs.json.bak", LogLevel.Error));
        var aside = Assert.Single(Files(), n => n.StartsWith("prefs.json.bad-", StringComparison.Ordinal));
        // A pipe has no content to compare, so there only the renamed entry is checked.
        if (damaged != null) Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(Dir.FullName, aside)));
        // the file is whole again, and the next start reads it
        Assert.Equal("1", new JsonFilePreferences(PrefsPath).GetRaw("AirPlaneInTroFinish"));
        // Still one error after another store has opened the path, so the repaired file was read
        // without complaint.
        Assert.Equal(1, Log.Count("prefs.json", LogLevel.Error));
    }

    private static byte[] Flip(byte[] bytes, int at, int bit)
    {
        // Works on a copy, because the caller still needs the undamaged bytes.
        var copy = bytes.ToArray();
        copy[at] ^= (byte)bit;
        return copy;
    }

    [Fact]
    public void Preferences_that_cannot_be_read_are_neither_moved_nor_written_over()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A readable copy with a value in it, so a store that wrongly fell back to it would show a
        // key below.
        File.WriteAllText(PrefsPath + ".bak", "{\"AirPlaneInTroFinish\": \"1\"}");
        // every read of it fails with an I/O error
        File.CreateSymbolicLink(PrefsPath, "/proc/self/mem");
        var store = new JsonFilePreferences(PrefsPath);
        // what the player had is in the file that could not be read, not in its older copy
        Assert.Empty(store.Keys);
        // The store accepts the change, but neither this nor Save may touch the link or the copy.
        store.SetRaw("k", "v");
        store.Save();
        Assert.Equal("/proc/self/mem", new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal("{\"AirPlaneInTroFinish\": \"1\"}", File.ReadAllText(PrefsPath + ".bak"));
        Assert.Equal(["prefs.json", "prefs.json.bak"], Files());
        // Reported as a warning, unlike damaged content, which is an error. The text in brackets
        // is the system's own message.
        Assert.True(Log.Contains("cannot be read (Input/output error)", LogLevel.Warning));
    }

    [Fact]
    public void The_device_id_is_kept_in_its_own_file_and_outlives_clearing_the_preferences()
    {
        var other = Path.Combine(Dir.FullName, "other");
        Directory.CreateDirectory(other);
        Application.persistentDataPath = Dir.FullName;
        PlayerPrefs.Store = new JsonFilePreferences(PrefsPath);

        var id = SystemInfo.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-zA-Z]{8,64}$", id);
        Assert.Equal(id, File.ReadAllText(Path.Combine(Dir.FullName, "device-id")).Trim());
        // A second read gives the same id instead of making a new one.
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);

        PlayerPrefs.SetString("k", "v");
        PlayerPrefs.DeleteAll();
        // another folder has another id; coming back reads the kept one from its file
        Application.persistentDataPath = other;
        Assert.NotEqual(id, SystemInfo.deviceUniqueIdentifier);
        Application.persistentDataPath = Dir.FullName;
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
        // The id must not turn up in a log message.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(id));
    }

    /// <summary>
    /// Only the language part counts, so script and region make no difference. A language without a
    /// value of its own gives Other, not English.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.Chinese)]
    [InlineData("zh-Hant-TW", SystemLanguage.Chinese)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en", SystemLanguage.English)]
    [InlineData("", SystemLanguage.English)]
    [InlineData("fr-FR", SystemLanguage.Other)]
    public void Language_comes_from_the_culture_name(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, Application.LanguageOf(culture));
    }

    [Fact]
    public void Resources_load_by_path_and_list_a_folder_in_path_order()
    {
        int made = 0;
        try
        {
            var hello = new TextAsset("Hello", "hi");
            var template = new Template("Unit", _ => { });
            Resources.Register("TestRes/Txt/Hello", hello);
            // Registered with backslashes but listed below under the forward-slash path, so
            // separators are made alike.
            Resources.Register("TestRes\\Txt\\Bye", new TextAsset("Bye", "bye"));
            Resources.Register("TestRes/Units/Unit", template);
            // The counter shows when the factory runs: not on registering or on loading other
            // paths, and only once however often the asset is asked for.
            Resources.RegisterLazy("TestRes/Txt/Deep/Made", () => { made++; return new TextAsset("Made", "m"); });

            Assert.Same(hello, Resources.Load<TextAsset>("TestRes/Txt/Hello"));
            Assert.Same(hello, Resources.Load<TextAsset>("/TestRes/Txt/Hello/"));
            // The path exists, but the asset is of another type, which gives null just like an
            // unknown path.
            Assert.Null(Resources.Load<Template>("TestRes/Txt/Hello"));
            Assert.Null(Resources.Load<TextAsset>("TestRes/Txt/Nope"));
            Assert.Same(template, Resources.Load<Template>("TestRes/Units/Unit"));
            Assert.Equal(0, made);

            // Subfolders are included, and sorting goes by full path: "Deep/Made" comes before
            // "Hello", though by name alone Made would be last.
            Assert.Equal(["Bye", "Made", "Hello"], Resources.LoadAll<TextAsset>("TestRes/Txt").Select(t => t.name));
            // "TestRes/Tx" is the beginning of a folder's name but not a folder, so matching has
            // to stop at a separator.
            Assert.Empty(Resources.LoadAll<TextAsset>("TestRes/Tx"));
            Assert.Same(Resources.Load<TextAsset>("TestRes/Txt/Deep/Made"), Resources.Load<TextAsset>("TestRes/Txt/Deep/Made"));
            Assert.Equal(1, made);
        }
        finally
        {
            // The registry is static and would carry these entries into other tests, so they are
            // removed even when a check fails.
            foreach (var p in new[] { "TestRes/Txt/Hello", "TestRes/Txt/Bye", "TestRes/Units/Unit", "TestRes/Txt/Deep/Made" })
                Resources.Unregister(p);
        }
    }
}
