using System.Collections;
using Game.Levels;
using Platform.Core;
using Platform.Localization;

namespace Game.Core;

#pragma warning disable IDE1006
/// <summary>The device's network path, as the read-aloud component tracks it.</summary>
public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>
/// Read-aloud of level text. In American English, with the read-aloud switch off, or after too many failed
/// requests in this level, the recorded line plays; otherwise the translated text is asked of the speech endpoint
/// and the answer plays, with the recording as the fallback when the request fails or takes over two seconds.
/// Requests never block a frame: each is a routine polling a download that runs on the thread pool.
/// </summary>
public sealed class TextToSpeech : Component, IReadAloud
{
    public static TextToSpeech? instance { get; private set; }
    public int failedCount;
    public NetworkReachability preNetwork, curNetwork;
    public bool _change = true;

    public const float RequestSeconds = 2f;
    public const int MaxFailures = 20;

    /// <summary>The endpoint client; the world's <see cref="ISpeechClient"/> service, else an HTTP client of the configured host.</summary>
    public ISpeechClient? client;

    /// <summary>Requests started in this run, newest last (for the launcher's diagnostics and tests).</summary>
    public int RequestsStarted { get; private set; }
    /// <summary>What the component last handed to the level sound player (a clip name, or null for silence).</summary>
    public string? LastPlayed { get; private set; }
    public event Action<string?>? Played;

    /// <summary>Adds the component to a scene, as the home-and-game scene does.</summary>
    public static TextToSpeech AddTo(World world) => world.CreateObject("TextToSpeech").AddComponent<TextToSpeech>();

    protected override void Awake()
    {
        instance = this;
        ScreenHooks.ReadAloud = this;
        preNetwork = curNetwork = Reachability();
        _change = PrefData.change_text_to_speed;
        client ??= World.GetService<ISpeechClient>();
        if (client == null)
        {
            var http = new HttpSpeechClient(HttpSpeechClient.HostFromSettings(), log: World.Log);
            World.SetService<ISpeechClient>(http);
            client = http;
        }
        // Switched off, the component keeps answering (always with the recording) but runs no frames.
        if (!_change) GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ScreenHooks.ReadAloud, this)) ScreenHooks.ReadAloud = null;
    }

    public void StartLevel() => failedCount = 0;

    protected override void Update()
    {
        var now = Reachability();
        if (now == curNetwork) return;
        preNetwork = curNetwork;
        curNetwork = now;
        if (preNetwork == NetworkReachability.NotReachable && curNetwork != NetworkReachability.NotReachable) failedCount = 0;
    }

    NetworkReachability Reachability()
        => World.GetService<INetworkReachability>()?.IsReachable ?? true ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    /// <summary>The localization's current language code ("en-US", "fr", "ja"...).</summary>
    public string LanguageCode => SpeechLanguages.CodeOf(World.GetService<ILocalization>()?.CurrentLanguage ?? GameText.Source?.CurrentLanguage);

    public void DownloadTheAudio(string text, string? clipDefault)
    {
        var code = LanguageCode;
        if (code.Contains(SpeechLanguages.AmericanEnglish, StringComparison.Ordinal) || !_change || failedCount >= MaxFailures
            || string.IsNullOrWhiteSpace(text) || client == null || !IsActiveAndEnabled)
        {
            PlayDefault(clipDefault);
            return;
        }
        StartRoutine(IERequest(text, code, clipDefault));
    }

    IEnumerator IERequest(string text, string code, string? clipDefault)
    {
        RequestsStarted++;
        var request = client!.Request(text, code);
        float allowance = RequestSeconds;
        while (!request.IsDone)
        {
            yield return null;
            allowance -= Clock.DeltaTime;
            if (allowance <= 0 && !request.IsDone)
            {
                failedCount++;
                PlayDefault(clipDefault);
                request.Release();
                yield break;
            }
        }
        if (request.Clip == null)
        {
            failedCount++;
            PlayDefault(clipDefault);
        }
        else
        {
            var name = HttpSpeechClient.ClipName(request.Address.AbsoluteUri);
            GameClips.Register(name, request.Clip);
            Play(name);
        }
        request.Release();
    }

    /// <summary>Plays the recorded line: a spoken-line clip resolves to its made file (silent until it exists).</summary>
    void PlayDefault(string? clip)
    {
        if (string.IsNullOrEmpty(clip)) { Play(null); return; }
        if (clip.StartsWith(VoiceLines.ClipPrefix, StringComparison.Ordinal))
        {
            Play(World.GetService<VoiceLines>()?.FileFor(clip));
            return;
        }
        Play(clip);
    }

    void Play(string? clip)
    {
        LastPlayed = clip;
        if (clip != null) SoundMiniGame.instance?.PlayShot(clip, 1f);
        Played?.Invoke(clip);
    }
}
#pragma warning restore IDE1006
