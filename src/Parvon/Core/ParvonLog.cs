using System.Reflection;

namespace Parvon;

/// <summary>Log helper of one SDK module; each module has its own subclass and optional colour.</summary>
public abstract class ParvonLog<T> where T : ParvonLog<T>, new()
{
    private static readonly T Module = new();

    /// <summary>The module's colour, or null for plain text.</summary>
    protected virtual string? Color => null;

    private static string Wrap(string message) =>
        Module.Color is { } color ? $"<color={color}> {message} </color>" : message;

    public static void Info(string message) => ParvonMain.Write(ParvonLogLevel.Info, Wrap(message));
    public static void Warning(string message) => ParvonMain.Write(ParvonLogLevel.Warning, Wrap(message));
    public static void Error(string message) => ParvonMain.Write(ParvonLogLevel.Error, Wrap(message));

    public static void Warning(Exception exception) => Write(ParvonLogLevel.Warning, exception);
    public static void Error(Exception exception) => Write(ParvonLogLevel.Error, exception);

    private static void Write(ParvonLogLevel level, Exception exception)
    {
        switch (exception)
        {
            case TargetInvocationException:
                return;
            case AggregateException aggregate:
                foreach (var inner in aggregate.InnerExceptions) Write(level, inner);
                return;
            default:
                ParvonMain.Write(level, Wrap($"{exception.GetType().Name}: {exception.Message}"));
                return;
        }
    }
}

/// <summary>Log of the SDK core (start-up, threads, files).</summary>
public sealed class CoreLog : ParvonLog<CoreLog>;

/// <summary>Log of the analytics module (messages and upload).</summary>
public sealed class AnalyticLog : ParvonLog<AnalyticLog>;

/// <summary>An error raised by the SDK itself.</summary>
public class ParvonException : Exception
{
    public ParvonException(string message) : base(message) { }
    public ParvonException(string message, Exception inner) : base(message, inner) { }
}
