using System.Collections.Concurrent;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;
using Platform.Audio;
using Platform.Core;

namespace Game.Core;

/// <summary>One speech download in flight. Completes off the main thread; the main thread polls <see cref="IsDone"/>.</summary>
public sealed class SpeechRequest
{
    readonly CancellationTokenSource _cancel = new();
    readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    volatile bool _isDone;
    AudioClip? _clip;
    string? _error;

    public SpeechRequest(Uri address) => Address = address;

    public Uri Address { get; }
    public bool IsDone => _isDone;
    /// <summary>The spoken clip once done without error.</summary>
    public AudioClip? Clip => _isDone ? _clip : null;
    /// <summary>Why the request failed (connection, protocol, content), once done; null on success.</summary>
    public string? Error => _isDone ? _error : null;
    public bool Released { get; private set; }
    /// <summary>Completes when the answer (or the failure) is in; for callers off the main thread.</summary>
    public Task Completion => _done.Task;
    internal CancellationToken Token => _cancel.Token;

    internal void Finish(AudioClip? clip, string? error)
    {
        if (_isDone) return;
        _clip = clip;
        _error = clip == null ? error ?? "no audio" : null;
        _isDone = true;
        _done.TrySetResult();
    }

    /// <summary>Gives the request up: a download still running is cancelled and its late answer dropped.</summary>
    public void Release()
    {
        if (Released) return;
        Released = true;
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>A request that is already answered (a cached clip).</summary>
    public static SpeechRequest Answered(Uri address, AudioClip clip)
    {
        var r = new SpeechRequest(address);
        r.Finish(clip, null);
        return r;
    }
}

/// <summary>The online text-to-speech endpoint as the read-aloud component uses it.</summary>
public interface ISpeechClient
{
    /// <summary>Starts speaking <paramref name="text"/> in the language with code <paramref name="languageCode"/>; never blocks.</summary>
    SpeechRequest Request(string text, string languageCode);
}

/// <summary>
/// HTTP client of the speech endpoint: GET {host}/translate_tts?ie=UTF-8&amp;q=TEXT&amp;tl=CODE&amp;client=tw-ob. The download
/// runs on the thread pool with a short time-out; answers are WAV (a reply that is not playable audio counts as an
/// error) and are kept in a small in-memory cache by address, so a repeated line needs no second download.
/// </summary>
public sealed class HttpSpeechClient : ISpeechClient, IDisposable
{
    public const string DefaultHost = "http://127.0.0.1:5080";
    public const string Path = "/translate_tts";
    public const string HostSetting = "BRAINYBITS_SPEECH_HOST";
    /// <summary>Largest answer accepted (a few minutes of speech).</summary>
    public const int MaxBytes = 8 * 1024 * 1024;
    public const int CacheSize = 64;

    readonly HttpClient _http;
    readonly ILog _log;
    readonly ConcurrentDictionary<string, AudioClip> _cache = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> _cacheOrder = new();
    int _errorsLogged;

    public HttpSpeechClient(string? host = null, TimeSpan? timeout = null, ILog? log = null, HttpMessageHandler? handler = null)
    {
        Host = string.IsNullOrWhiteSpace(host) ? DefaultHost : host.TrimEnd('/');
        _http = handler != null ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
        _http.Timeout = timeout ?? TimeSpan.FromSeconds(3);
        _log = log ?? NullLog.Instance;
    }

    /// <summary>The endpoint's host: the BRAINYBITS_SPEECH_HOST setting, else the local companion server.</summary>
    public static string HostFromSettings() => Environment.GetEnvironmentVariable(HostSetting) is { Length: > 0 } h ? h : DefaultHost;

    public string Host { get; }
    public int CachedClips => _cache.Count;

    /// <summary>The request address; the text and the language code are escaped as query values (UTF-8).</summary>
    public static Uri BuildAddress(string host, string text, string languageCode)
    {
        var sb = new StringBuilder(host.TrimEnd('/')).Append(Path).Append('?');
        sb.Append("ie=UTF-8");
        sb.Append("&q=").Append(Uri.EscapeDataString(text ?? ""));
        sb.Append("&tl=").Append(Uri.EscapeDataString(languageCode ?? ""));
        sb.Append("&client=tw-ob");
        return new Uri(sb.ToString());
    }

    public SpeechRequest Request(string text, string languageCode)
    {
        var address = BuildAddress(Host, text, languageCode);
        var key = address.AbsoluteUri;
        if (_cache.TryGetValue(key, out var hit)) return SpeechRequest.Answered(address, hit);
        var request = new SpeechRequest(address);
        _ = Task.Run(() => Download(request, key));
        return request;
    }

    async Task Download(SpeechRequest request, string key)
    {
        try
        {
            using var reply = await _http.GetAsync(request.Address, HttpCompletionOption.ResponseHeadersRead, request.Token).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode) { Fail(request, $"the speech service answered {(int)reply.StatusCode} {reply.ReasonPhrase}"); return; }
            if (reply.Content.Headers.ContentLength is long n && n > MaxBytes) { Fail(request, $"the answer is too large ({n} bytes)"); return; }
            var bytes = await ReadBounded(reply.Content, request.Token).ConfigureAwait(false);
            if (bytes == null) { Fail(request, "the answer is too large"); return; }
            var clip = WavReader.Read(bytes, ClipName(key));
            if (clip == null) { Fail(request, "the answer is not playable WAV audio"); return; }
            Remember(key, clip);
            request.Finish(clip, null);
        }
        catch (OperationCanceledException) when (request.Released) { request.Finish(null, "released"); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            Fail(request, e is TaskCanceledException ? "timed out" : e.Message);
        }
    }

    static async Task<byte[]?> ReadBounded(HttpContent content, CancellationToken ct)
    {
        await using var s = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[16384];
        int read;
        while ((read = await s.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + read > MaxBytes) return null;
            ms.Write(buffer, 0, read);
        }
        return ms.ToArray();
    }

    void Fail(SpeechRequest request, string why)
    {
        // One line for the first few failures; an offline session would otherwise log every spoken line.
        if (!request.Released && Interlocked.Increment(ref _errorsLogged) <= 3)
            _log.Warning($"Read-aloud request failed ({why}); the recorded line plays instead.");
        request.Finish(null, why);
    }

    void Remember(string key, AudioClip clip)
    {
        if (!_cache.TryAdd(key, clip)) return;
        _cacheOrder.Enqueue(key);
        while (_cache.Count > CacheSize && _cacheOrder.TryDequeue(out var old)) _cache.TryRemove(old, out _);
    }

    /// <summary>A short stable clip name for a request address.</summary>
    public static string ClipName(string address)
        => "tts:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address)))[..16];

    public void Dispose() => _http.Dispose();
}

/// <summary>Language codes the speech endpoint is asked in, by the game's language names.</summary>
public static class SpeechLanguages
{
    public const string AmericanEnglish = "en-US";

    static readonly Dictionary<string, string> s_codes = new(StringComparer.Ordinal)
    {
        ["English"] = AmericanEnglish, ["Japanese"] = "ja", ["Vietnamese"] = "vi", ["Korean"] = "ko", ["Polish"] = "pl",
        ["French"] = "fr", ["German"] = "de", ["Italian"] = "it", ["Portuguese"] = "pt-BR", ["Spanish"] = "es",
        ["Turkish"] = "tr", ["Thai"] = "th", ["Russian"] = "ru", ["Hindi"] = "hi", ["Indonesian"] = "id", ["Chinese"] = "zh-CN",
    };

    /// <summary>The code of a language name; an unknown name is treated as American English.</summary>
    public static string CodeOf(string? language) => language != null && s_codes.TryGetValue(language, out var c) ? c : AmericanEnglish;

    public static IReadOnlyDictionary<string, string> Codes => s_codes;
}
