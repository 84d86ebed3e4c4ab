using Dravok.Engine;

namespace Dravok.Game.Framework;

/// <summary>
/// The switchable log: it forwards to the engine log only while <see cref="EnableLog"/> is on. It is off
/// unless the environment says DRAVOK_DEBUG_LOG=1, so what goes through it is developer chatter; what the
/// player's log must hold goes to the engine log directly.
/// </summary>
public static class Debuger
{
    public const string SwitchVariable = "DRAVOK_DEBUG_LOG";

    /// <summary>Whether the process was started with DRAVOK_DEBUG_LOG=1: every run's switch starts there.</summary>
    public static readonly bool AskedByEnvironment = SwitchedOn(Environment.GetEnvironmentVariable(SwitchVariable));

    private static readonly SceneLocal<bool> s_enableLog = new(() => AskedByEnvironment);

    /// <summary>The switch, kept per run.</summary>
    public static bool EnableLog { get => s_enableLog.Value; set => s_enableLog.Value = value; }

    /// <summary>Whether a value of DRAVOK_DEBUG_LOG turns the log on: only "1" does.</summary>
    public static bool SwitchedOn(string? value) => value == "1";

    public static void Log(object? message) { if (EnableLog) Engine.Log.Info(Text(message)); }
    public static void LogError(object? message) { if (EnableLog) Engine.Log.Error(Text(message)); }
    public static void LogWarning(object? message) { if (EnableLog) Engine.Log.Warning(Text(message)); }

    private static string Text(object? message) => message?.ToString() ?? "Null";
}
