namespace Platform.Core;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>The engine's log. Release builds install <see cref="NullLog"/>, which writes nothing.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);
    void Debug(string m) => Write(LogLevel.Debug, m);
    void Info(string m) => Write(LogLevel.Info, m);
    void Warning(string m) => Write(LogLevel.Warning, m);
    void Error(string m) => Write(LogLevel.Error, m);
}

public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();
    public void Write(LogLevel level, string message) { }
}

/// <summary>Writes to standard error (or a given writer) with a level prefix.</summary>
public sealed class ConsoleLog : ILog
{
    readonly LogLevel _min;
    readonly TextWriter? _writer;
    public ConsoleLog(LogLevel min = LogLevel.Info) => _min = min;
    public ConsoleLog(LogLevel min, TextWriter writer) { _min = min; _writer = writer; }
    public void Write(LogLevel level, string message)
    {
        if (level < _min) return;
        var w = _writer ?? Console.Error;
        lock (w) w.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
    }
}

/// <summary>Keeps every line in memory (tests assert on it).</summary>
public sealed class MemoryLog : ILog
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();
    public void Write(LogLevel level, string message) { lock (Lines) Lines.Add((level, message)); }
    public bool Contains(string fragment) { lock (Lines) return Lines.Exists(l => l.Message.Contains(fragment, StringComparison.Ordinal)); }
    public int Count(LogLevel atLeast) { lock (Lines) return Lines.Count(l => l.Level >= atLeast); }
}

/// <summary>
/// The debug/release switch of the engine's log: a debug build writes warnings and errors (or more, when asked),
/// a release build writes nothing at all.
/// </summary>
public static class Logging
{
    /// <summary>True when this engine layer was compiled in the Debug configuration.</summary>
#if DEBUG
    public const bool IsDebugBuild = true;
#else
    public const bool IsDebugBuild = false;
#endif

    /// <summary>The log for a build: <see cref="NullLog"/> when <paramref name="debugBuild"/> is false.</summary>
    public static ILog ForBuild(bool debugBuild, LogLevel min = LogLevel.Warning, TextWriter? writer = null)
        => !debugBuild ? NullLog.Instance : writer == null ? new ConsoleLog(min) : new ConsoleLog(min, writer);

    /// <summary>The log for the build this layer was compiled as.</summary>
    public static ILog ForThisBuild(LogLevel min = LogLevel.Warning) => ForBuild(IsDebugBuild, min);
}
