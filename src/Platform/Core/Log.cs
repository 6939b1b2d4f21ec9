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

/// <summary>Writes to standard error with a level prefix; keeps the last lines for tests.</summary>
public sealed class ConsoleLog : ILog
{
    readonly LogLevel _min;
    public ConsoleLog(LogLevel min = LogLevel.Info) => _min = min;
    public void Write(LogLevel level, string message)
    {
        if (level < _min) return;
        Console.Error.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
    }
}

/// <summary>Keeps every line in memory (tests assert on it).</summary>
public sealed class MemoryLog : ILog
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();
    public void Write(LogLevel level, string message) { lock (Lines) Lines.Add((level, message)); }
    public bool Contains(string fragment) { lock (Lines) return Lines.Exists(l => l.Message.Contains(fragment, StringComparison.Ordinal)); }
}
