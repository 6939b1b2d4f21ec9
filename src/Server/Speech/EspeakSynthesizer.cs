using System.ComponentModel;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Server.Speech;

public sealed class SpeechUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
public sealed class SpeechFailedException(string message) : Exception(message);

/// <summary>
/// Speaks text with espeak-ng into WAV files kept in a cache folder. The engine runs as a plain child process
/// (no shell): the voice comes from a fixed table, the text goes in on standard input, and the output file's
/// name is a hash of voice and text, so nothing the caller sends reaches a command line or a path.
/// </summary>
public sealed class EspeakSynthesizer(ServerSettings settings, ILogger<EspeakSynthesizer> log)
{
    private readonly SemaphoreSlim _slots = new(Math.Max(1, settings.SpeechConcurrency));
    private string CacheFolder => Path.Combine(settings.DataFolder, "speech-cache");

    public static string CacheKey(string voice, string text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(voice + "\n" + text)));

    /// <summary>Returns the WAV bytes and whether they came from the cache.</summary>
    public async Task<(byte[] Wav, bool Cached)> SpeakAsync(string voice, string text, CancellationToken ct)
    {
        Directory.CreateDirectory(CacheFolder);
        var final = Path.Combine(CacheFolder, CacheKey(voice, text) + ".wav");
        if (File.Exists(final))
        {
            var cached = await File.ReadAllBytesAsync(final, ct);
            if (IsWav(cached)) return (cached, true);
            log.LogWarning("Cached speech file {File} is damaged; speaking again", Path.GetFileName(final));
        }

        await _slots.WaitAsync(ct);
        try
        {
            var temp = Path.Combine(CacheFolder, $"{Guid.NewGuid():N}.tmp.wav");
            try
            {
                await RunEngineAsync(voice, text, temp, ct);
                var wav = await File.ReadAllBytesAsync(temp, ct);
                if (!IsWav(wav)) throw new SpeechFailedException("The speech engine produced no audio.");
                File.Move(temp, final, overwrite: true);
                TrimCache();
                return (wav, false);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
        }
        finally
        {
            _slots.Release();
        }
    }

    /// <summary>Keeps the cache at its size limit by removing the oldest files (runs under the synthesis slot).</summary>
    private void TrimCache()
    {
        var files = new DirectoryInfo(CacheFolder).GetFiles("*.wav").Where(f => !f.Name.EndsWith(".tmp.wav", StringComparison.Ordinal)).ToList();
        var max = Math.Max(1, settings.SpeechCacheMaxFiles);
        if (files.Count <= max) return;
        foreach (var old in files.OrderBy(f => f.LastWriteTimeUtc).Take(files.Count - max))
        {
            try { old.Delete(); }
            catch (IOException e) { log.LogWarning("Could not remove cached speech {File}: {Error}", old.Name, e.Message); }
        }
    }

    private async Task RunEngineAsync(string voice, string text, string outputPath, CancellationToken ct)
    {
        var psi = new ProcessStartInfo(settings.EspeakPath)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardInputEncoding = new UTF8Encoding(false),
        };
        foreach (var a in new[] { "-v", voice, "-b", "1", "-w", outputPath, "--stdin" }) psi.ArgumentList.Add(a);

        Process process;
        try
        {
            process = Process.Start(psi) ?? throw new SpeechUnavailableException("The speech engine espeak-ng could not be started.");
        }
        catch (Win32Exception e)
        {
            throw new SpeechUnavailableException($"The speech engine espeak-ng is not installed or cannot run ({settings.EspeakPath}).", e);
        }
        using (process)
        {
            var stderr = process.StandardError.ReadToEndAsync(ct);
            var stdout = process.StandardOutput.ReadToEndAsync(ct);
            await process.StandardInput.WriteAsync(text);
            process.StandardInput.Close();

            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(TimeSpan.FromSeconds(Math.Max(1, settings.SpeechTimeoutSeconds)));
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                if (ct.IsCancellationRequested) throw;
                throw new SpeechFailedException("The speech engine took too long.");
            }
            await stdout;
            var err = await stderr;
            if (process.ExitCode != 0)
            {
                log.LogWarning("espeak-ng exited with {Code}: {Error}", process.ExitCode, err.Trim());
                throw new SpeechFailedException("The speech engine failed on this text.");
            }
        }
    }

    /// <summary>A RIFF/WAVE file with a format chunk and some sample data.</summary>
    public static bool IsWav(ReadOnlySpan<byte> b) =>
        b.Length > 44 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8) && b.Slice(12, 4).SequenceEqual("fmt "u8);
}
