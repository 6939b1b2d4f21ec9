using System.Collections;
using Platform.Core;

namespace Game.Ads.Consent;

/// <summary>
/// An alternative consent starter beside <see cref="CMPManager"/>: on creation it updates the consent information
/// (with debug settings attached when <see cref="test"/> is set) and shows the consent form only if one is required,
/// then marks its step done one frame later. Nothing in the game places it in a scene or reads its result. The ad
/// network's main-thread event option needs no call here: the desktop networks raise every event on the main thread.
/// </summary>
#pragma warning disable IDE1006
public sealed class GDPRScript : Component
{
    /// <summary>The hashed id of the testing device (a setting).</summary>
    public const string DefaultTestDeviceHashedId = "00000000000000000000000000000000";

    public bool ShowGDPRPopupDone;
    /// <summary>Use the debug consent settings.</summary>
    public bool test;
    public string testDeviceHashedId = DefaultTestDeviceHashedId;

    protected override void Awake()
    {
        var platform = World.GetService<IConsentPlatform>();
        var debug = new ConsentDebugSettings(DebugGeography.Disabled, new[] { testDeviceHashedId });
        var parameters = new ConsentRequestParameters(TagForUnderAgeOfConsent: false, DebugSettings: test ? debug : null);
        if (platform == null) { World.Log.Warning("GDPRScript: no consent platform in this run."); StartRoutine(DoneNextFrame()); return; }
        try
        {
            platform.RequestConsentInfoUpdate(parameters, error =>
            {
                if (error != null)
                {
                    World.Log.Error("GDPRScript: " + error);
                    StartRoutine(DoneNextFrame());
                    return;
                }
                LoadAndShowIfRequired(platform);
            });
        }
        catch (Exception e)
        {
            World.Log.Error("GDPRScript: " + e.Message);
            StartRoutine(DoneNextFrame());
        }
    }

    void LoadAndShowIfRequired(IConsentPlatform platform)
    {
        if (platform.ConsentStatus != ConsentStatus.Required) { StartRoutine(DoneNextFrame()); return; }
        platform.LoadConsentForm((form, loadError) =>
        {
            if (form == null || loadError != null)
            {
                World.Log.Error("GDPRScript: " + (loadError?.ToString() ?? "no form"));
                StartRoutine(DoneNextFrame());
                return;
            }
            form.Show(formError =>
            {
                if (formError != null) World.Log.Error("GDPRScript: " + formError);
                StartRoutine(DoneNextFrame());
            });
        });
    }

    IEnumerator DoneNextFrame()
    {
        yield return new WaitForSecondsRealtime(Clock.UnscaledDeltaTime);
        ShowGDPRPopupDone = true;
    }
}
#pragma warning restore IDE1006
