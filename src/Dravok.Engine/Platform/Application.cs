using System.Globalization;

namespace Dravok.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }
public enum SystemLanguage { English, Chinese, ChineseSimplified, ChineseTraditional, Other }
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Platform facts and settings: paths, language, reachability, frame rate, quitting.</summary>
public static class Application
{
    /// <summary>The per-user data folder (save, preferences, device id).</summary>
    public static string persistentDataPath { get => s_dataPath.Value; set => s_dataPath.Value = value; }
    private static readonly PerThread<string> s_dataPath = new(DefaultDataFolder());

    /// <summary>The packaged data folder beside the binary (tables, AI file, texts).</summary>
    public static string streamingAssetsPath { get => s_assetsPath.Value; set => s_assetsPath.Value = value; }
    private static readonly PerThread<string> s_assetsPath = new(Path.Combine(AppContext.BaseDirectory, "data"));

    /// <summary>The folder packaged file names are appended to.</summary>
    public static string PackagedDataFolder => WithSeparator(streamingAssetsPath);

    private static string WithSeparator(string folder) =>
        folder.EndsWith('/') || folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    /// <summary>Set by --lang for testing; otherwise the UI culture decides.</summary>
    public static SystemLanguage? LanguageOverride { get => s_language.Value; set => s_language.Value = value; }
    private static readonly PerThread<SystemLanguage?> s_language = new(null);

    public static SystemLanguage systemLanguage => LanguageOverride ?? LanguageOf(CultureInfo.CurrentUICulture.Name);

    public static SystemLanguage LanguageOf(string? cultureName)
    {
        cultureName ??= "";
        if (cultureName.StartsWith("zh", StringComparison.OrdinalIgnoreCase)) return SystemLanguage.Chinese;
        if (cultureName.StartsWith("en", StringComparison.OrdinalIgnoreCase) || cultureName.Length == 0) return SystemLanguage.English;
        return SystemLanguage.Other;
    }

    /// <summary>Pins the reachability whatever the run's service says: an offline run, a test.</summary>
    public static Func<NetworkReachability>? ReachabilityOverride { get => s_reachability.Value; set => s_reachability.Value = value; }
    private static readonly PerThread<Func<NetworkReachability>?> s_reachability = new(null);

    /// <summary>
    /// Whether the run still has a service to reach, as its owner judges it (the game: a backend is set and its
    /// login has not failed); null is none.
    /// </summary>
    public static Func<bool>? RemoteService { get => s_remoteService.Value; set => s_remoteService.Value = value; }
    private static readonly PerThread<Func<bool>?> s_remoteService = new(null);

    /// <summary>
    /// Reachable only while the run has a service to reach: a network interface that is up says nothing about
    /// that, and a run without one is offline however many are up.
    /// </summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            if (ReachabilityOverride != null) return ReachabilityOverride();
            return RemoteService?.Invoke() == true ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
    }

    /// <summary>The active scene's frame rate (see <see cref="DisplaySettings.TargetFrameRate"/>); the default without a scene.</summary>
    public static int targetFrameRate
    {
        get => Scene.HasActive ? Scene.Active.Display.TargetFrameRate : DisplaySettings.DefaultFrameRate;
        set => Scene.Active.Display.TargetFrameRate = value;
    }

    /// <summary>Game code asks to quit: the frame ends, then quit runs.</summary>
    public static void Quit()
    {
        if (Scene.HasActive) Scene.Active.RequestQuit();
    }

    /// <summary>Why the game cannot run on (its packaged data is broken); null while it can.</summary>
    // per thread, as the run's data folder is: one test's failed run is not another's
    public static string? FailureReason { get => s_failure.Value; private set => s_failure.Value = value; }
    private static readonly PerThread<string?> s_failure = new(null);

    /// <summary>Raised once, on the first <see cref="Fail"/>; the host ends the run with a failure.</summary>
    public static event Action<string>? Failed { add => s_failed.Value += value; remove => s_failed.Value -= value; }
    private static readonly PerThread<Action<string>?> s_failed = new(null);

    /// <summary>
    /// The game cannot run on: the host ends the run and the program exits with a failure. The game logs
    /// the reason itself; only the first failure counts.
    /// </summary>
    public static void Fail(string reason)
    {
        if (FailureReason != null) return;
        FailureReason = reason;
        s_failed.Value?.Invoke(reason);
    }

    /// <summary>A new run (the program's start, a test) begins without a failure.</summary>
    public static void ClearFailure()
    {
        FailureReason = null;
        s_failed.Value = null;
    }

    public static string DefaultDataFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Dravok");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Dravok");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "dravok");
    }
}

public static class Screen
{
    public static int width => (int)Camera.ScreenSize.X;
    public static int height => (int)Camera.ScreenSize.Y;

    /// <summary>The active scene's world render scale (see <see cref="DisplaySettings.WorldScale"/>); 1 without a scene.</summary>
    public static float worldRenderScale
    {
        get => Scene.HasActive ? Scene.Active.Display.WorldScale : 1f;
        set => Scene.Active.Display.WorldScale = value;
    }
}

/// <summary>The device: a unique id made once and kept in its own file, apart from the preferences.</summary>
public static class SystemInfo
{
    public const string DeviceIdFileName = "device-id";
    // per thread, as the data folder is: a test thread never reads another's id
    [ThreadStatic] private static string? s_cached;
    [ThreadStatic] private static string? s_cachedFolder;
    // an id made in this run whose file could not be written yet: each read tries again
    [ThreadStatic] private static bool s_unwritten;
    [ThreadStatic] private static WriteTrouble? s_trouble;

    /// <summary>The id; made and kept on first use in a folder without one.</summary>
    /// <exception cref="FileUnreadableException">
    /// The id's file is there and cannot be read: the backend knows the player by the id in it, so no other
    /// is made in its place.
    /// </exception>
    public static string deviceUniqueIdentifier
    {
        get
        {
            var folder = Application.persistentDataPath;
            if (s_cached != null && s_cachedFolder == folder)
            {
                if (s_unwritten) Keep(folder, s_cached);
                return s_cached;
            }
            s_cached = null;
            s_unwritten = false;
            var id = ReadOrCreate(folder);
            s_cached = id;
            s_cachedFolder = folder;
            return id;
        }
    }

    private static string ReadOrCreate(string folder)
    {
        var path = Path.Combine(folder, DeviceIdFileName);
        string? why = null;
        try
        {
            var id = SafeFile.ReadAllText(path, 256).Trim();
            if (IsId(id)) return id;
            why = "it holds no id";
        }
        catch (FileNotFoundException) { }
        catch (FileUnreadableException) { throw; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { why = ex.Message; }

        var fresh = Guid.NewGuid().ToString("N");
        if (why != null)
        {
            // the backend knows the player by this id: a change is never silent and the old file is kept
            var aside = SafeFile.MoveAside(path);
            Log.Warning($"The device id file could not be read ({why}); " +
                (aside != null ? $"kept aside as {Path.GetFileName(aside)}; " : "") + "this device now has a new id.");
        }
        Keep(folder, fresh);
        return fresh;
    }

    private static void Keep(string folder, string id)
    {
        s_trouble ??= new WriteTrouble();
        try
        {
            AtomicFile.WriteAllText(Path.Combine(folder, DeviceIdFileName), id);
            s_unwritten = false;
            s_trouble.Written("The device id");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            s_unwritten = true;
            s_trouble.Failed($"The device id could not be kept in {folder}: {ex.Message}");
        }
    }

    private static bool IsId(string id) => id.Length is >= 8 and <= 64 && id.All(char.IsAsciiLetterOrDigit);
}
