using Platform.Core;

namespace Game.Ads.Update;

/// <summary>
/// Asks the platform's app-update service, on its first frame, whether an update is available and, if so, starts
/// the immediate (blocking) update flow. A failed request ends silently.
/// </summary>
public sealed class ForceUpdateGame : Component
{
    public IAppUpdateService? appUpdateManager;

    /// <summary>What the request answered (for tests and the log).</summary>
    public string Outcome { get; private set; } = "not asked";

    protected override void Start()
    {
        appUpdateManager = World.GetService<IAppUpdateService>();
        if (appUpdateManager == null) { Outcome = "no update service"; return; }
        try
        {
            appUpdateManager.RequestAppUpdateInfo((info, error) =>
            {
                if (error != null || info == null) { Outcome = "request failed"; return; }
                if (!info.UpdateAvailable) { Outcome = "not available"; return; }
                Outcome = "immediate update started";
                appUpdateManager.StartImmediateUpdate(info, ran => Outcome = ran ? "immediate update finished" : "immediate update not run");
            });
        }
        catch (Exception e)
        {
            Outcome = "request failed";
            World.Log.Warning("App update request failed: " + e.Message);
        }
    }
}
