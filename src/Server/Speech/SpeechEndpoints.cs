/*
 * Turns a GET with text and a language code into WAV audio. The query is checked and the language
 * resolved through VoiceMap before EspeakSynthesizer is called, so bad input never takes a
 * synthesis slot. Input errors are thrown for ErrorMiddleware to answer, while engine failures are
 * mapped here to 503 or 502.
 */
using Server.Http;

namespace Server.Speech;

public static class SpeechEndpoints
{
    public const string Path = "/translate_tts";

    public static void Map(WebApplication app)
    {
        // GET /translate_tts?ie=UTF-8&q=<text>&tl=<language code>&client=tw-ob → audio/wav
        app.MapGet(Path, async (HttpRequest req, EspeakSynthesizer speech, ServerSettings settings, CancellationToken ct) =>
        {
            var q = req.Query["q"];
            var tl = req.Query["tl"];
            // A repeated parameter is refused too, since its count is not 1.
            if (q.Count != 1 || string.IsNullOrWhiteSpace(q[0])) throw Errors.BadRequest("Query parameter 'q' (the text to speak) is required.");
            if (tl.Count != 1 || string.IsNullOrWhiteSpace(tl[0])) throw Errors.BadRequest("Query parameter 'tl' (the language code) is required.");
            // Trimmed before the length check and the cache key, so surrounding spaces neither
            // count nor create a second cached file.
            var text = q[0]!.Trim();
            if (text.Length > settings.SpeechMaxChars)
                throw Errors.BadRequest($"The text is longer than {settings.SpeechMaxChars} characters.");
            var voice = VoiceMap.Find(tl[0]) ?? throw Errors.BadRequest($"Language '{Trim(tl[0]!)}' is not supported.");
            try
            {
                var (wav, cached) = await speech.SpeakAsync(voice, text, ct);
                req.HttpContext.Response.Headers["X-Speech-Cache"] = cached ? "hit" : "miss";
                return Results.File(wav, "audio/wav");
            }
            catch (SpeechUnavailableException e)
            {
                return Errors.Json(StatusCodes.Status503ServiceUnavailable, e.Message);
            }
            catch (SpeechFailedException e)
            {
                return Errors.Json(StatusCodes.Status502BadGateway, e.Message);
            }
        });
    }

    /// <summary>
    /// Bounds how much caller text the error echoes: 41 characters become the first 40 plus an
    /// ellipsis.
    /// </summary>
    private static string Trim(string s) => s.Length > 40 ? s[..40] + "…" : s;
}
