using Platform.Core;

namespace Game.Ads.Update;

/// <summary>What the platform's app-update service knows about a newer version.</summary>
public sealed record AppUpdateInfo(bool UpdateAvailable, bool ImmediateUpdateAllowed);

/// <summary>The platform's app-update service (immediate, blocking, full-screen updates).</summary>
public interface IAppUpdateService
{
    /// <summary>Asks for the update information; an info and no error, or no info and an error.</summary>
    void RequestAppUpdateInfo(Action<AppUpdateInfo?, string?> onDone);
    /// <summary>Starts the immediate update flow (asset-pack deletion not allowed); the callback tells whether it ran.</summary>
    void StartImmediateUpdate(AppUpdateInfo info, Action<bool> onDone);
}

/// <summary>Opens the store page of an app.</summary>
public interface IStorePage
{
    void Open(string url);
}

/// <summary>A desktop has no store: the update service always answers that no update is available.</summary>
public sealed class DesktopAppUpdateService : IAppUpdateService
{
    readonly ILog _log;
    public DesktopAppUpdateService(ILog log) => _log = log;

    public void RequestAppUpdateInfo(Action<AppUpdateInfo?, string?> onDone)
    {
        _log.Info("app update: the desktop has no store; no update is available.");
        onDone(new AppUpdateInfo(UpdateAvailable: false, ImmediateUpdateAllowed: false), null);
    }

    public void StartImmediateUpdate(AppUpdateInfo info, Action<bool> onDone) => onDone(false);
}

/// <summary>
/// A desktop has no store app: the store page's address is written to the log and to standard output and kept
/// for the update dialog to show. Nothing is launched.
/// </summary>
public sealed class DesktopStorePage : IStorePage
{
    readonly ILog _log;
    readonly TextWriter? _output;
    public DesktopStorePage(ILog log, TextWriter? output = null) { _log = log; _output = output; }

    public string? LastOpened { get; private set; }

    public void Open(string url)
    {
        LastOpened = url;
        _log.Warning("Store page (open it on a device to update): " + url);
        _output?.WriteLine("Store page: " + url);
    }
}
