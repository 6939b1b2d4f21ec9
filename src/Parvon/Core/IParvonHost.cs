namespace Parvon;

/// <summary>
/// What the game hands the SDK: a per-frame pump and lifecycle signals raised on the main thread,
/// the persistent data folder, app and display facts, endpoint settings, a clock and a log sink.
/// The SDK depends on nothing else of the game or its engine.
/// </summary>
public interface IParvonHost
{
    /// <summary>Folder the SDK may write its files under (it uses the sub-folder "data").</summary>
    string PersistentDataPath { get; }
    ParvonAppFacts App { get; }
    ParvonDisplayFacts Display { get; }
    ParvonEndpoints Endpoints { get; }
    /// <summary>Wall clock, monotonic clock and timers; <see cref="TimeProvider.System"/> in the game.</summary>
    TimeProvider Clock { get; }

    /// <summary>Raised once per frame on the main thread.</summary>
    event Action? Frame;
    /// <summary>The app lost focus, was paused or went to the background.</summary>
    event Action? GameStop;
    /// <summary>The app regained focus or returned to the foreground.</summary>
    event Action? GameContinue;
    /// <summary>The app is quitting.</summary>
    event Action? Quit;

    /// <summary>The platform's advertising id, or null where the platform has none.</summary>
    string? AdvertisingId();

    void Log(ParvonLogLevel level, string message);
}

public enum ParvonLogLevel { Info, Warning, Error }

/// <summary>Facts about the app itself.</summary>
public sealed record ParvonAppFacts(string PackageName, string GameName, string AppVersion, bool IsDebug = false);

/// <summary>Facts the engine knows about the screen and graphics device.</summary>
public sealed record ParvonDisplayFacts(int ScreenWidth, int ScreenHeight, float ScreenDpi, string GpuName, string GraphicsApi);
