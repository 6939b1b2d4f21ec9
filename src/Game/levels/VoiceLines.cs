using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Platform.Core;

namespace Game.Levels;

/// <summary>
/// Spoken step lines: a clip named "voice:&lt;term&gt;" is the term's text in the current language, spoken by espeak-ng
/// into a WAV cache under the persistent data folder (voice/&lt;language&gt;/&lt;term&gt;-&lt;hash&gt;.wav). Lines are made in
/// the background; until a line exists, or when espeak-ng is missing, the line is silent.
/// </summary>
public sealed class VoiceLines
{
    public const string ClipPrefix = "voice:";

    readonly string _cacheRoot;
    readonly Func<string> _language;
    readonly Func<string, string> _translate;
    readonly ILog _log;
    readonly string _program;
    readonly ConcurrentDictionary<string, Task> _making = new(StringComparer.Ordinal);
    int _missingReported;
    readonly Dictionary<string, Platform.Audio.AudioClip?> _clips = new(StringComparer.Ordinal);
    int _voice;

    /// <summary>espeak-ng voices by the game's language names.</summary>
    public static readonly IReadOnlyDictionary<string, string> Voices = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["English"] = "en-us", ["Japanese"] = "ja", ["Vietnamese"] = "vi", ["Korean"] = "ko", ["Polish"] = "pl",
        ["French"] = "fr-fr", ["German"] = "de", ["Italian"] = "it", ["Portuguese"] = "pt-br", ["Spanish"] = "es",
        ["Turkish"] = "tr", ["Thai"] = "th", ["Russian"] = "ru", ["Hindi"] = "hi", ["Indonesian"] = "id", ["Chinese"] = "cmn",
    };

    public VoiceLines(string cacheRoot, Func<string> language, Func<string, string> translate, ILog? log = null, string program = "espeak-ng")
    {
        _cacheRoot = cacheRoot;
        _language = language;
        _translate = translate;
        _log = log ?? NullLog.Instance;
        _program = program;
    }

    /// <summary>The cache under the data folder, speaking the localization's current language.</summary>
    public static VoiceLines ForGame(DataFolder folder, Platform.Localization.ILocalization? loc, ILog log)
        => new(folder.PathOf("voice"), () => loc?.CurrentLanguage ?? "English", t => loc?.Translate(t) ?? t, log);

    /// <summary>The made file of a clip in the current language, or null (not made yet, not a voice clip, or silent).</summary>
    public string? FileFor(string clip)
    {
        var target = Target(clip);
        if (target == null) return null;
        if (File.Exists(target.Value.Path)) return target.Value.Path;
        Prepare(clip);
        return null;
    }

    /// <summary>
    /// Speaks a clip through the world's audio device, replacing the line still playing; silent when the line is
    /// not made yet, the sound switch is off or there is no audio device. Returns whether it started.
    /// </summary>
    public bool Speak(World world, string clip, bool soundOn)
    {
        var file = FileFor(clip);
        var audio = world.GetService<Platform.Audio.IAudio>();
        if (file == null || audio == null || !soundOn) return false;
        if (!_clips.TryGetValue(file, out var c)) _clips[file] = c = Platform.Audio.WavReader.Load(file, _log);
        if (c == null) return false;
        if (_voice != 0) audio.Stop(_voice);
        _voice = audio.Play(c, 1f, 1f, false);
        return true;
    }

    /// <summary>Starts making the clip in the background unless it exists or is being made; returns the work.</summary>
    public Task Prepare(string clip)
    {
        var target = Target(clip);
        if (target == null || File.Exists(target.Value.Path)) return Task.CompletedTask;
        var (path, voice, text) = target.Value;
        return _making.GetOrAdd(path, _ => Task.Run(() => Make(path, voice, text)));
    }

    (string Path, string Voice, string Text)? Target(string? clip)
    {
        if (string.IsNullOrEmpty(clip) || !clip.StartsWith(ClipPrefix, StringComparison.Ordinal)) return null;
        var term = clip[ClipPrefix.Length..];
        if (term.Length == 0 || term.Length > 80 || !term.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) return null;
        var language = _language();
        if (!Voices.TryGetValue(language, out var voice)) voice = "en-us";
        var text = _translate(term);
        if (string.IsNullOrWhiteSpace(text)) return null;
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(voice + "\n" + text)))[..10].ToLowerInvariant();
        var folder = Path.Combine(_cacheRoot, voice);
        return (Path.Combine(folder, $"{term}-{hash}.wav"), voice, text);
    }

    void Make(string path, string voice, string text)
    {
        var tmp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var psi = new ProcessStartInfo(_program) { RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // The text goes through standard input, never the command line.
            foreach (var a in new[] { "-v", voice, "-s", "150", "-w", tmp, "--stdin" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) { Missing("could not start"); return; }
            p.StandardInput.Write(text);
            p.StandardInput.Close();
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(15000)) { try { p.Kill(true); } catch (InvalidOperationException) { } _log.Warning($"Voice line for '{Path.GetFileName(path)}' timed out; it stays silent."); return; }
            if (p.ExitCode != 0 || !File.Exists(tmp) || new FileInfo(tmp).Length < 64) { _log.Warning($"Voice line '{Path.GetFileName(path)}' could not be made (exit {p.ExitCode}); it stays silent."); return; }
            File.Move(tmp, path, overwrite: true);
        }
        catch (System.ComponentModel.Win32Exception) { Missing("is not installed"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _log.Warning($"Voice line '{Path.GetFileName(path)}' could not be made ({e.Message}); it stays silent.");
        }
        finally
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            _making.TryRemove(path, out _);
        }
    }

    void Missing(string why)
    {
        if (Interlocked.Exchange(ref _missingReported, 1) == 0) _log.Warning($"espeak-ng {why}; voice lines are silent.");
    }
}
