/*
 * Tests reading text aloud, from the request address up to the sound that plays. ReadAloudWorld
 * holds the component in a headless world and records what it plays. Timing and failure counting
 * are tested with ManualSpeechClient, whose requests stay open until the test answers them, so
 * stepped frames alone decide the outcome. The later tests use the real HTTP client against the
 * companion server or against TinyServer, which sends one fixed reply. In the failure cases the
 * component must fall back to the recording named in the call.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Game.Core;
using Platform.Audio;
using Platform.Core;
using Platform.Localization;
using Platform.Prefs;

namespace Game.Tests.Extras;

/// <summary>A speech client whose answers the test hands out by hand.</summary>
sealed class ManualSpeechClient : ISpeechClient
{
    public readonly List<(string Text, string Code, SpeechRequest Request)> Requests = new();
    /// <summary>
    /// Returns an unfinished request and keeps it in the list, so a test can answer it at a chosen
    /// frame or leave it to time out.
    /// </summary>
    public SpeechRequest Request(string text, string languageCode)
    {
        var r = new SpeechRequest(HttpSpeechClient.BuildAddress("http://speech.test", text, languageCode));
        Requests.Add((text, languageCode, r));
        return r;
    }
    /// <summary>
    /// A null clip finishes the request as failed, with an error text.
    /// </summary>
    public static void Answer(SpeechRequest r, AudioClip? clip) => r.Finish(clip, clip == null ? "failed" : null);
}

/// <summary>A headless world with the level sound player and the read-aloud component.</summary>
sealed class ReadAloudWorld
{
    public readonly HeadlessHost Host = new();
    public World World => Host.World;
    public readonly MemoryLocalization Loc = new();
    public readonly FixedReachability Net = new(true);
    public readonly MemoryLog Log = new();
    /// <summary>
    /// One entry for each Played event, in order. A null entry means that the call ended in
    /// silence.
    /// </summary>
    public readonly List<string?> Played = new();
    public TextToSpeech Tts = null!;

    /// <summary>
    /// The order matters: the preference store is replaced before the switch is written, so that
    /// the value lands in the new store, and the services and the sound player exist before the
    /// component is added. The Played handler is attached before the first frame.
    /// </summary>
    public ReadAloudWorld(string language, ISpeechClient client, bool switchOn = true)
    {
        GameStatics.ResetForNewRun();
        PrefData.Store = new MemoryPreferences();
        PrefData.change_text_to_speed = switchOn;
        World.Log = Log;
        Loc.CurrentLanguage = language;
        World.SetService<ILocalization>(Loc);
        World.SetService<INetworkReachability>(Net);
        World.SetService(client);
        var sounds = World.CreateObject("SoundMiniGame");
        sounds.AddComponent(new SoundMiniGame { soundSources = new IGameAudioSource[] { new EngineAudioSource(World.CreateObject("Shot", sounds.Transform).AddComponent<AudioSource>()) } });
        Tts = TextToSpeech.AddTo(World);
        Tts.Played += c => Played.Add(c);
        Host.Step(1);
    }

    /// <summary>
    /// The headless audio output, which records the names of the sounds it was given. Played on
    /// this class records what the component chose; this shows that it reached the audio system.
    /// </summary>
    public NullAudio Audio => (NullAudio)AudioSystem.Of(World);
}

public class ReadAloudTests
{
    [Theory]
    [InlineData("Hello world", "fr", "http://h:1/translate_tts?ie=UTF-8&q=Hello%20world&tl=fr&client=tw-ob")]
    [InlineData("Say \"cheese\" & 'smile'?", "de", "http://h:1/translate_tts?ie=UTF-8&q=Say%20%22cheese%22%20%26%20%27smile%27%3F&tl=de&client=tw-ob")]
    [InlineData("ไอศกรีม", "th", "http://h:1/translate_tts?ie=UTF-8&q=%E0%B9%84%E0%B8%AD%E0%B8%A8%E0%B8%81%E0%B8%A3%E0%B8%B5%E0%B8%A1&tl=th&client=tw-ob")]
    [InlineData("a=b#c+d/e", "zh-CN", "http://h:1/translate_tts?ie=UTF-8&q=a%3Db%23c%2Bd%2Fe&tl=zh-CN&client=tw-ob")]
    public void The_request_address_carries_the_text_and_language_as_escaped_query_values(string text, string code, string expected)
    {
        // The base address ends in a slash, and the expected result has just one before
        // translate_tts. Parsing the query back shows why escaping is needed: a raw & would split
        // the text, a raw # would end the query and a raw + would be read as a space.
        var uri = HttpSpeechClient.BuildAddress("http://h:1/", text, code);
        Assert.Equal(expected, uri.AbsoluteUri);
        var query = System.Web.HttpUtility.ParseQueryString(uri.Query, Encoding.UTF8);
        Assert.Equal(text, query["q"]);
        Assert.Equal(code, query["tl"]);
    }

    /// <summary>
    /// The last row is a name with no entry and falls back to American English.
    /// </summary>
    [Theory]
    [InlineData("English", "en-US")]
    [InlineData("French", "fr")]
    [InlineData("Portuguese", "pt-BR")]
    [InlineData("Chinese", "zh-CN")]
    [InlineData("Thai", "th")]
    [InlineData("Klingon", "en-US")]
    public void Language_names_map_to_request_codes(string language, string code) => Assert.Equal(code, SpeechLanguages.CodeOf(language));

    [Fact]
    public void Every_game_language_has_a_voice_on_the_companion_server()
    {
        // Goes through two tables: language name to request code, then code to server voice. A
        // language without a voice for its code fails here.
        foreach (var language in JsonLocalization.LanguageNames)
            Assert.NotNull(Server.Speech.VoiceMap.Find(SpeechLanguages.CodeOf(language)));
    }

    [Fact]
    public void American_English_and_the_switch_off_never_ask_the_endpoint()
    {
        // Shared by both worlds, so its request list must still be empty after the second one.
        var client = new ManualSpeechClient();
        var en = new ReadAloudWorld("English", client);
        en.Tts.DownloadTheAudio("Find the key", "click");
        Assert.Empty(client.Requests);
        // No frame is stepped after the call: with no request to wait for, the recording plays at
        // once.
        Assert.Equal(new string?[] { "click" }, en.Played);
        Assert.Contains("click", en.Audio.Played);

        var off = new ReadAloudWorld("French", client, switchOn: false);
        // Even with its object inactive the component still plays the recording when called.
        Assert.False(off.Tts.GameObject.ActiveSelf);
        off.Tts.DownloadTheAudio("Trouve la clé", "pop");
        Assert.Empty(client.Requests);
        Assert.Equal(new string?[] { "pop" }, off.Played);
    }

    [Fact]
    public async Task A_spoken_line_recording_plays_from_its_made_file_and_is_silent_before()
    {
        var client = new ManualSpeechClient();
        var w = new ReadAloudWorld("English", client);
        w.Loc.Add("English", "Find_Key", "Find the little key");
        var cache = Directory.CreateTempSubdirectory("bb-voice-").FullName;
        // Takes the language and translation as functions, so it follows the world's current
        // language whenever it makes a line.
        var voices = new Game.Levels.VoiceLines(cache, () => w.Loc.CurrentLanguage, w.Loc.Translate);
        w.World.SetService(voices);

        w.Tts.DownloadTheAudio("Find the little key", "voice:Find_Key");
        Assert.Null(w.Played.Single());                                  // not made yet: silence, and it is being made
        // The first call found no file. Waiting here, for at most 30 seconds, makes sure that it
        // exists before the line is asked for again.
        await voices.Prepare("voice:Find_Key").WaitAsync(TimeSpan.FromSeconds(30));
        w.Tts.DownloadTheAudio("Find the little key", "voice:Find_Key");
        var file = w.Played[^1];
        Assert.NotNull(file);
        Assert.EndsWith(".wav", file);
        // The audio system knows the sound by its file name without folder or extension.
        Assert.Contains(Path.GetFileNameWithoutExtension(file!), w.Audio.Played);
        Assert.Empty(client.Requests);
    }

    [Fact]
    public void An_answer_within_two_seconds_plays_and_a_late_one_is_dropped_for_the_recording()
    {
        var client = new ManualSpeechClient();
        var w = new ReadAloudWorld("French", client);
        var clip = AudioClip.Silence("spoken", 0.5f);

        w.Tts.DownloadTheAudio("Bonjour", "click");
        w.Host.Step(60);                                   // one second: still waiting, nothing plays
        Assert.Empty(w.Played);
        ManualSpeechClient.Answer(client.Requests[0].Request, clip);
        w.Host.Step(1);
        var name = Assert.Single(w.Played);
        // A spoken clip is reported with a tts: prefix, where a recording is reported by its own
        // name.
        Assert.StartsWith("tts:", name);
        Assert.Contains("spoken", w.Audio.Played);
        Assert.Equal(0, w.Tts.failedCount);

        w.Tts.DownloadTheAudio("Au revoir", "pop");
        // At 60 frames a second, 119 frames are just under two seconds and the next two pass the
        // limit, at 121 frames. The entry found after the first part is still the earlier
        // greeting.
        w.Host.Step(119);
        Assert.Single(w.Played);
        w.Host.Step(2);                                    // past 2 s: the recording, and the request is released
        Assert.Equal("pop", w.Played[^1]);
        Assert.True(client.Requests[1].Request.Released);
        ManualSpeechClient.Answer(client.Requests[1].Request, clip);   // the late answer arrives at 2.5 s
        w.Host.Step(40);
        // One spoken clip and one recording: the late answer adds nothing. Running out of time
        // counts as a failure just as an error does.
        Assert.Equal(2, w.Played.Count);
        Assert.Equal(1, w.Tts.failedCount);
    }

    [Fact]
    public void Twenty_failures_stop_asking_until_the_next_level_or_the_network_comes_back()
    {
        var client = new ManualSpeechClient();
        var w = new ReadAloudWorld("German", client);
        for (int i = 0; i < TextToSpeech.MaxFailures; i++)
        {
            w.Tts.DownloadTheAudio("Hallo " + i, "click");
            // Answered with a failure before the frames run, so each round ends by its answer and
            // not by the time limit.
            ManualSpeechClient.Answer(client.Requests[^1].Request, null);
            w.Host.Step(2);
        }
        Assert.Equal(20, w.Tts.failedCount);
        w.Tts.DownloadTheAudio("Noch einmal", "pop");
        // At the limit the call starts no request and plays the recording straight away, hence 20
        // requests after 21 calls.
        Assert.Equal(20, client.Requests.Count);
        Assert.Equal("pop", w.Played[^1]);

        // The counter is cleared on the change from unreachable to reachable, so each state gets a
        // frame of its own in which to be noticed.
        w.Net.IsReachable = false; w.Host.Step(1);
        Assert.Equal(20, w.Tts.failedCount);               // going offline alone changes nothing
        w.Net.IsReachable = true; w.Host.Step(1);
        Assert.Equal(NetworkReachability.NotReachable, w.Tts.preNetwork);
        Assert.Equal(0, w.Tts.failedCount);
        w.Tts.DownloadTheAudio("Wieder da", "pop");
        Assert.Equal(21, client.Requests.Count);

        // Put at the limit by hand, so that only StartLevel can account for the zero.
        w.Tts.failedCount = 20;
        w.Tts.StartLevel();
        Assert.Equal(0, w.Tts.failedCount);
    }

    [Fact]
    public async Task The_companion_server_speaks_the_exact_text_and_its_wav_answer_plays()
    {
        var folder = Directory.CreateTempSubdirectory("bb-tts-");
        await using var server = await Server.LocalServer.StartAsync(folder.FullName);
        using var http = new HttpSpeechClient(server.BaseAddress.ToString(), TimeSpan.FromSeconds(20));
        // Quotes, an ampersand, a space and non-Latin scripts, which would be damaged if any step
        // between client and server escaped or decoded them wrongly.
        var texts = new (string Text, string Code, string Voice)[]
        {
            ("Trouve la \"clé\" & l'ours", "fr", "fr-fr"),
            ("ไอศกรีม ละลาย", "th", "th"),
            ("鍵を見つけて", "ja", "ja"),
        };
        foreach (var (text, code, voice) in texts)
        {
            var r = http.Request(text, code);
            await r.Completion.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(r.Clip != null, $"{text}: {r.Error}");
            Assert.True(r.Clip!.Length > 0.2f);
            // The server names its cache by voice and the text it received: the text arrived unchanged.
            var key = Server.Speech.EspeakSynthesizer.CacheKey(voice, text);
            Assert.True(File.Exists(Path.Combine(folder.FullName, "speech-cache", key + ".wav")), text);
        }
        // A repeated line comes from the client's cache without a second download.
        var again = http.Request(texts[0].Text, texts[0].Code);
        // Done on return, with nothing awaited, which a download could not be.
        Assert.True(again.IsDone);

        // Uses the same client, whose cache already holds this text in French, so one frame is
        // enough for the clip to play.
        var w = new ReadAloudWorld("French", http);
        w.Tts.DownloadTheAudio(texts[0].Text, "click");
        w.Host.Step(1);
        Assert.StartsWith("tts:", w.Played.Single());
    }

    [Fact]
    public async Task Offline_missing_engine_and_broken_answers_fall_back_to_the_recording()
    {
        var log = new MemoryLog();
        // Nothing listens on this port: a connection error.
        using (var offline = new HttpSpeechClient($"http://127.0.0.1:{FreePort()}", TimeSpan.FromSeconds(5), log))
        {
            var r = offline.Request("Bonjour", "fr");
            await r.Completion.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Null(r.Clip);
            Assert.True(log.Contains("Read-aloud request failed"));
        }
        // The companion server without its speech engine answers 503.
        var folder = Directory.CreateTempSubdirectory("bb-tts-");
        // An engine path that does not exist lets the server start but leaves it unable to speak.
        await using (var server = await Server.LocalServer.StartAsync(folder.FullName, s => s.EspeakPath = "/nonexistent/espeak-ng"))
        using (var http = new HttpSpeechClient(server.BaseAddress.ToString(), TimeSpan.FromSeconds(10)))
        {
            var r = http.Request("Bonjour", "fr");
            await r.Completion.WaitAsync(TimeSpan.FromSeconds(15));
            Assert.Null(r.Clip);
            Assert.Contains("503", r.Error);
        }
        // A reply that is not audio.
        using (var tiny = new TinyServer("text/html", "<html>not audio</html>"u8.ToArray()))
        using (var http = new HttpSpeechClient(tiny.Address, TimeSpan.FromSeconds(5)))
        {
            var r = http.Request("Bonjour", "fr");
            await r.Completion.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Null(r.Clip);
            Assert.Contains("not playable", r.Error);

            // In the game: the failure plays the recording and counts.
            var w = new ReadAloudWorld("French", http);
            w.Tts.DownloadTheAudio("Bonjour", "click");
            var req = w.Tts.RequestsStarted;
            Assert.Equal(1, req);
            // The direct request above was the first hit. The component's request reaches the
            // server as well, because the failed answer was not cached.
            await WaitForServerHits(tiny, 2);
            w.Host.Step(2);
            Assert.Equal("click", w.Played.Single());
            Assert.Equal(1, w.Tts.failedCount);
        }
    }

    /// <summary>
    /// Polls for up to five seconds, 200 times 25 ms. It does not fail when the time runs out; the
    /// assertions after it do.
    /// </summary>
    static async Task WaitForServerHits(TinyServer s, int hits)
    {
        for (int i = 0; i < 200 && s.Hits < hits; i++) await Task.Delay(25);
        await Task.Delay(100);   // the client's completion follows the reply
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener is stopped before returning, so
    /// nothing of this test is listening there.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>A one-answer HTTP server on a free loopback port.</summary>
sealed class TinyServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Raised on a pool thread and read by the test thread, hence the interlocked increment and the
    /// volatile read.
    /// </summary>
    int _hits;
    public int Hits => Volatile.Read(ref _hits);
    public string Address { get; }

    public TinyServer(string contentType, byte[] body)
    {
        // Started before the address is built, because the real port number is known only once the
        // socket is bound.
        _listener.Start();
        Address = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        // Serves one connection at a time, and the task is not awaited. Cancelling the token or
        // stopping the listener makes the accept throw, and the catch ends the loop.
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient c;
                try { c = await _listener.AcceptTcpClientAsync(_stop.Token); } catch { return; }
                using (c)
                {
                    var s = c.GetStream();
                    var buf = new byte[8192];
                    int n = 0;
                    // Reads up to the blank line that ends the headers, since closing with unread
                    // input could reset the connection. That line may be split between two reads,
                    // so the whole buffer is searched each time. A closed connection or a full
                    // buffer also ends the loop.
                    while (n < buf.Length)
                    {
                        int r = await s.ReadAsync(buf.AsMemory(n));
                        if (r <= 0) break;
                        n += r;
                        if (Encoding.ASCII.GetString(buf, 0, n).Contains("\r\n\r\n")) break;
                    }
                    // The length is counted in bytes, and the connection closes after each reply,
                    // so the next request arrives as a new accept.
                    var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                    await s.WriteAsync(head);
                    await s.WriteAsync(body);
                    // Counted after the body is written, so a test that sees the hit knows that
                    // the reply has been sent.
                    Interlocked.Increment(ref _hits);
                }
            }
        });
    }

    public void Dispose() { _stop.Cancel(); _listener.Stop(); }
}
