using Our.Engine;

namespace Our.Game.Core;

/// <summary>
/// The game's logging facade over the engine's <see cref="Log"/>. Every line starts with the writing class's
/// <c>TAG</c> (its class name followed by ": "), which the caller puts in front of the message. Debug builds write
/// to the log (console and file). Release builds write no log: a line goes only to a listening
/// <see cref="LogCapture"/> (a test host); without one a call does nothing beyond evaluating its argument.
/// </summary>
public static class Debug
{
    /// <summary>Whether information lines carry a stack trace (warnings and errors always do). Kept for the
    /// platform log layer; the engine's log writes texts only.</summary>
    public static bool InfoStackTraces { get; private set; } = true;

    public static void Log(object? message) => Write(LogLevel.Log, message);

    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);

    public static void LogError(object? message) => Write(LogLevel.Error, message);

    public static void LogException(Exception exception) => Write(LogLevel.Exception, exception);

    /// <summary>Script-only traces for information lines, full traces for warnings and errors.</summary>
    public static void SetDefaultStackTraceSettings() => InfoStackTraces = false;

    internal static void Write(LogLevel level, object? message)
    {
#if DEBUG
        Engine.Log.Write(level, Text(message));
#else
        if (Engine.Log.IsCaptured) Engine.Log.WriteToCaptures(level, Text(message));
#endif
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";
}
