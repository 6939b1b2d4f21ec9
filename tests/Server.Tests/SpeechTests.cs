/*
 * Tests the translate_tts endpoint, its cache of audio files and the mapping of language codes to
 * voices. Requests are built by Url, and returned audio is checked chunk by chunk in
 * AssertPlayableWav. Whether espeak-ng is on the PATH decides how much runs: without it, the
 * spoken-text test expects a 503 and the cache and option tests return early. Tests that change
 * settings start their own server; the others share the fixture's server and its cache.
 */
using System.Buffers.Binary;
using System.Net;
using Server.Speech;

namespace Server.Tests;

public sealed class SpeechTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Evaluated once, by looking for a file named espeak-ng in each PATH entry; the split is on a
    /// colon, the Unix separator.
    /// </summary>
    private static readonly bool EspeakInstalled =
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "espeak-ng")));

    /// <summary>
    /// Both values are escaped, so spaces, ampersands and slashes reach the server inside one
    /// parameter and do not alter the query.
    /// </summary>
    private static string Url(string text, string lang) =>
        $"translate_tts?ie=UTF-8&q={Uri.EscapeDataString(text)}&tl={Uri.EscapeDataString(lang)}&client=tw-ob";

    /// <summary>Checks the RIFF layout a player needs: sizes that match the file, PCM format, a data chunk with samples.</summary>
    private static void AssertPlayableWav(byte[] wav)
    {
        Assert.True(wav.Length > 4000, $"only {wav.Length} bytes of audio");
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        Assert.Equal("WAVE"u8.ToArray(), wav[8..12]);
        // The RIFF size leaves out the 8 bytes of its own id and size field, so a file of 5000
        // bytes must state 4992.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        // Chunks begin after the RIFF id, the size and the WAVE id, 4 bytes each.
        var pos = 12;
        int? channels = null;
        while (pos + 8 <= wav.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(wav, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(pos + 4));
            // The chunk body starts at pos + 8 with a 16-bit format tag, then the 16-bit channel
            // count at pos + 10 and the 32-bit sample rate at pos + 12.
            if (id == "fmt ")
            {
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(pos + 8))); // PCM
                channels = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(pos + 10));
                Assert.InRange(BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(pos + 12)), 8000, 48000);
            }
            if (id == "data")
            {
                // Channels are still null if no fmt chunk came before the samples, and a player
                // needs the format first.
                Assert.NotNull(channels);
                Assert.True(size > 2000 && pos + 8 + size <= wav.Length, $"data chunk of {size} bytes");
                return;
            }
            // RIFF pads a chunk of odd size with one byte that the size does not count: a size of
            // 5 moves on by 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        Assert.Fail("no data chunk");
    }

    [Theory]
    [InlineData("fr-FR", "Trouve la clé cachée sous le tapis.")]
    [InlineData("ja-JP", "猫はどこに隠れていますか")]
    [InlineData("es-ES", "Ayuda al perro a encontrar su hueso.")]
    public async Task Text_is_spoken_as_playable_audio_in_each_language(string lang, string text)
    {
        var r = await f.Client.GetAsync(Url(text, lang));
        if (!EspeakInstalled)
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            Assert.Contains("espeak-ng", await r.ErrorText());
            return;
        }
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("audio/wav", r.Content.Headers.ContentType?.MediaType);
        AssertPlayableWav(await r.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_repeated_line_comes_from_the_cache_named_by_a_hash()
    {
        if (!EspeakInstalled) return; // covered by the missing-engine test
        const string text = "Open the red door, then the blue one.";
        // The first request must be a miss, so no other test of this class may speak the same text
        // in the same voice on the shared server.
        var first = await f.Client.GetAsync(Url(text, "en-GB"));
        var second = await f.Client.GetAsync(Url(text, "en-GB"));
        Assert.Equal("miss", first.Headers.GetValues("X-Speech-Cache").Single());
        Assert.Equal("hit", second.Headers.GetValues("X-Speech-Cache").Single());
        Assert.Equal(await first.Content.ReadAsByteArrayAsync(), await second.Content.ReadAsByteArrayAsync());
        // The key uses the voice name en-gb, not the requested code en-GB, so codes that map to
        // one voice share an entry.
        var cached = Path.Combine(f.DataFolder, "speech-cache", EspeakSynthesizer.CacheKey("en-gb", text) + ".wav");
        Assert.True(File.Exists(cached));
        Assert.Empty(Directory.GetFiles(Path.Combine(f.DataFolder, "speech-cache"), "*.tmp.wav"));
    }

    [Fact]
    public async Task The_cache_keeps_to_its_size_limit()
    {
        if (!EspeakInstalled) return;
        using var folder = new TempFolder();
        await using var server = await LocalServer.StartAsync(folder.Path, s => s.SpeechCacheMaxFiles = 3);
        using var client = server.CreateClient();
        // Six different texts make six cache entries against a limit of 3. Exactly three files
        // must remain once the last reply is in, so trimming cannot lag behind it.
        for (var i = 0; i < 6; i++)
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(Url($"line number {i}", "en-US"))).StatusCode);
        Assert.Equal(3, Directory.GetFiles(Path.Combine(folder.Path, "speech-cache"), "*.wav").Length);
    }

    /// <summary>
    /// These cases do not look at EspeakInstalled, so the 400 must come even where the engine is
    /// missing: parameters are checked first.
    /// </summary>
    [Theory]
    [InlineData("", "fr-FR", "'q'")]
    [InlineData("bonjour", "", "'tl'")]
    [InlineData("bonjour", "xx-YY", "not supported")]
    [InlineData("bonjour", "../../etc", "not supported")]
    public async Task Bad_speech_requests_get_a_400(string text, string lang, string mentions)
    {
        var r = await f.Client.GetAsync(Url(text, lang));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains(mentions, await r.ErrorText());
    }

    [Fact]
    public async Task Text_over_the_limit_is_refused()
    {
        // One character over the configured limit, read from the settings so that the test follows
        // a changed limit.
        var r = await f.Client.GetAsync(Url(new string('a', f.Server.Settings.SpeechMaxChars + 1), "fr-FR"));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains("longer than", await r.ErrorText());
    }

    [Fact]
    public async Task Text_that_looks_like_options_or_shell_is_only_spoken()
    {
        if (!EspeakInstalled) return;
        // The marker would appear if the text reached a shell, which would run touch, or if
        // espeak-ng took -w as its option to write a file.
        var marker = Path.Combine(f.DataFolder, "pwned");
        var r = await f.Client.GetAsync(Url($"--help; touch {marker} $(touch {marker}) -w {marker}", "en-US"));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        AssertPlayableWav(await r.Content.ReadAsByteArrayAsync());
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public async Task A_missing_speech_engine_is_a_clear_503()
    {
        using var folder = new TempFolder();
        // The path points into a fresh, empty folder, so the engine is missing here even on a
        // machine that has it installed.
        await using var server = await LocalServer.StartAsync(folder.Path, s => s.EspeakPath = Path.Combine(folder.Path, "no-such-espeak-ng"));
        using var client = server.CreateClient();
        var r = await client.GetAsync(Url("hola", "es-ES"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
        Assert.Contains("espeak-ng is not installed", await r.ErrorText());
    }

    /// <summary>
    /// Case and the choice of underscore or hyphen do not matter, and some codes map to another
    /// name, such as zh-CN to cmn. An unknown code, or one shaped like an option, gives null.
    /// </summary>
    [Theory]
    [InlineData("fr-FR", "fr-fr")]
    [InlineData("pt_BR", "pt-br")]
    [InlineData("pt-PT", "pt")]
    [InlineData("zh-CN", "cmn")]
    [InlineData("JA", "ja")]
    [InlineData("th-TH", "th")]
    [InlineData("hi-IN", "hi")]
    [InlineData("en-US", "en-us")]
    [InlineData("klingon", null)]
    [InlineData("-v", null)]
    public void Language_codes_map_to_fixed_voices(string code, string? voice) => Assert.Equal(voice, VoiceMap.Find(code));
}
