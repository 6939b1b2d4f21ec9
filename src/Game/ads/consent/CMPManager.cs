using System.Collections;
using Platform.Audio;
using Platform.Core;

namespace Game.Ads.Consent;

/// <summary>
/// Settles consent before any ad SDK starts: runs the consent check on its first frame, freezes the game (time
/// scale 0, sound silenced) while the consent form is on screen, and calls <c>AdsAdapter.Init</c> once the step has
/// ended, whatever its outcome. Also tells the settings screen whether to offer privacy options (<see cref="GDPR_OK"/>).
/// </summary>
#pragma warning disable IDE1006
public sealed class CMPManager : Component, Game.Screens.IPrivacyOptions
{
    /// <summary>The consent platform asks for a privacy-options entry point (the settings screen shows its button).</summary>
    public static bool GDPR_OK;
    /// <summary>The consent flow reached the point where a form may be on screen.</summary>
    public static bool pause;

    public bool _initialized;
    public bool _continue;

    /// <summary>Whether the game is frozen for the form right now.</summary>
    public bool Frozen { get; private set; }

    /// <summary>Starts the ads once the step has ended; a test may put its own start here.</summary>
    public Action? StartAds { get; set; }

    protected override void Awake()
    {
        World.DontDestroyOnLoad(GameObject);
        World.SetService<Game.Screens.IPrivacyOptions>(this); // the settings screen's privacy button
    }

    bool Game.Screens.IPrivacyOptions.GDPR_OK => GDPR_OK;
    void Game.Screens.IPrivacyOptions.ShowPrivacyOptionsForm() => UMP.ShowPrivacyOptionsForm();

    protected override void Start()
    {
        StartRoutine(StartAdsRoutine());
        StartRoutine(FreezeRoutine());
        UMP.ShowConsentForm(_ =>
        {
            _initialized = true;
            _continue = true;
        });
    }

    IEnumerator StartAdsRoutine()
    {
        yield return new WaitUntil(() => _initialized);
        if (StartAds != null) { StartAds(); yield break; }
        yield return new WaitUntil(() => AdsAdapter.Instance != null);
        try { AdsAdapter.Instance!.Init(); }
        catch (Exception e) { World.Log.Error("Starting the ads failed: " + e); }
    }

    IEnumerator FreezeRoutine()
    {
        yield return new WaitUntil(() => pause);
        if (_continue) yield break;
        var audio = World.GetService<IAudio>();
        float volume = audio?.MasterVolume ?? 1f;
        Clock.TimeScale = 0f;
        if (audio != null) audio.MasterVolume = 0f; // the engine has no pause of every voice: the sound is silenced
        Frozen = true;
        yield return new WaitUntil(() => _continue);
        Clock.TimeScale = 1f;
        if (audio != null) audio.MasterVolume = volume;
        Frozen = false;
    }

    /// <summary>Forgets the statics of a run.</summary>
    public static void ResetStatics()
    {
        GDPR_OK = false;
        pause = false;
    }
}
#pragma warning restore IDE1006
