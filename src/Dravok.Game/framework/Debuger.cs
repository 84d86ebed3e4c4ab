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
    public static void Log(object? message, object? context) { if (EnableLog) Engine.Log.Info(Text(message, context)); }
    public static void LogError(object? message) { if (EnableLog) Engine.Log.Error(Text(message)); }
    public static void LogError(object? message, object? context) { if (EnableLog) Engine.Log.Error(Text(message, context)); }
    public static void LogWarning(object? message) { if (EnableLog) Engine.Log.Warning(Text(message)); }
    public static void LogWarning(object? message, object? context) { if (EnableLog) Engine.Log.Warning(Text(message, context)); }

    private static string Text(object? message) => message?.ToString() ?? "Null";

    // the engine log has no object to point at, so the context is named after the message
    private static string Text(object? message, object? context) => context switch
    {
        null => Text(message),
        EngineObject o => $"{Text(message)} ({(o.IsAlive ? o.name : "destroyed")})",
        _ => $"{Text(message)} ({context})",
    };
}
