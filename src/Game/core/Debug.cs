using System.Diagnostics;
using Our.Engine;

namespace Our;

/// <summary>
/// The game's logging facade over the engine's <see cref="Log"/>. Every line starts with the writing class's
/// <c>TAG</c> (its class name followed by ": "), which the caller puts in front of the message. Calls are compiled
/// out of release builds, so they write nothing there and their arguments are not even evaluated.
/// </summary>
public static class Debug
{
    /// <summary>Whether information lines carry a stack trace (warnings and errors always do). Kept for the
    /// platform log layer; the engine's log writes texts only.</summary>
    public static bool InfoStackTraces { get; private set; } = true;

    [Conditional("DEBUG")]
    public static void Log(object? message) => Engine.Log.Info(Text(message));

    [Conditional("DEBUG")]
    public static void LogWarning(object? message) => Engine.Log.Warning(Text(message));

    [Conditional("DEBUG")]
    public static void LogError(object? message) => Engine.Log.Error(Text(message));

    [Conditional("DEBUG")]
    public static void LogException(Exception exception) => Engine.Log.Exception(exception);

    /// <summary>Script-only traces for information lines, full traces for warnings and errors.</summary>
    public static void SetDefaultStackTraceSettings() => InfoStackTraces = false;

    private static string Text(object? message) => message?.ToString() ?? "Null";
}
