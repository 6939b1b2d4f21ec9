using System.Globalization;

namespace Game.Ads.Standin;

/// <summary>Which steps of the simulated ad network fail on purpose.</summary>
[Flags]
public enum SimulatedFailures
{
    None = 0,
    /// <summary>Interstitial loads always fail.</summary>
    Interstitial = 1,
    /// <summary>No rewarded ad ever becomes available.</summary>
    Rewarded = 2,
    /// <summary>Banner loads always fail.</summary>
    Banner = 4,
    /// <summary>Every full-screen show fails after it was started.</summary>
    Show = 8,
    /// <summary>The SDK never reports the end of its start-up.</summary>
    Init = 16,
    All = Interstitial | Rewarded | Banner | Show | Init,
}

/// <summary>
/// How the simulated ad network behaves: fill rate, load latency, forced failures, ad lengths. Written on the
/// command line as <c>--ads fill=0.5,latency=1.5,fail=rewarded+banner</c>.
/// </summary>
public sealed class AdsSimulationSettings
{
    /// <summary>Probability that a load is filled, 0 to 1.</summary>
    public double FillRate { get; set; } = 1.0;
    /// <summary>Real seconds from a load request to its result.</summary>
    public float LatencySeconds { get; set; } = 1.0f;
    public SimulatedFailures Fail { get; set; }
    /// <summary>Countdown of an interstitial before its close button appears.</summary>
    public float InterstitialSeconds { get; set; } = 5f;
    /// <summary>Length of a rewarded ad; closing before the end earns nothing.</summary>
    public float RewardedSeconds { get; set; } = 15f;
    /// <summary>Close each full-screen ad by itself when its countdown ends (scripted and demo runs).</summary>
    public bool AutoClose { get; set; }
    /// <summary>Freeze the game clock while a full-screen ad covers the game, as a phone pauses the app.</summary>
    public bool PauseGame { get; set; } = true;
    /// <summary>Seed of the fill and revenue draws, so a run can be repeated.</summary>
    public int Seed { get; set; } = 1;

    public const string Syntax =
        "fill=0..1, latency=seconds, fail=none|interstitial|rewarded|banner|show|init|all (join with +), " +
        "inter=seconds, reward=seconds, autoclose=on|off, pause=on|off, seed=int";

    /// <summary>Parses "key=value,key=value"; unknown keys and bad values are errors that name the part.</summary>
    public static bool TryParse(string? text, out AdsSimulationSettings settings, out string error)
    {
        settings = new AdsSimulationSettings();
        error = "";
        if (string.IsNullOrWhiteSpace(text)) return true;
        foreach (var rawPart in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = rawPart.IndexOf('=');
            if (eq <= 0) { error = $"'{rawPart}' is not key=value"; return false; }
            var key = rawPart[..eq].Trim().ToLowerInvariant();
            var value = rawPart[(eq + 1)..].Trim();
            switch (key)
            {
                case "fill":
                    if (!TryDouble(value, out var fill) || fill < 0 || fill > 1) { error = $"fill must be between 0 and 1, not '{value}'"; return false; }
                    settings.FillRate = fill; break;
                case "latency":
                    if (!TrySeconds(value, out var lat)) { error = $"latency must be seconds (0 to 600), not '{value}'"; return false; }
                    settings.LatencySeconds = lat; break;
                case "inter":
                    if (!TrySeconds(value, out var inter)) { error = $"inter must be seconds (0 to 600), not '{value}'"; return false; }
                    settings.InterstitialSeconds = inter; break;
                case "reward":
                    if (!TrySeconds(value, out var reward)) { error = $"reward must be seconds (0 to 600), not '{value}'"; return false; }
                    settings.RewardedSeconds = reward; break;
                case "fail":
                    if (!TryFailures(value, out var fail, out var bad)) { error = $"unknown failure '{bad}'"; return false; }
                    settings.Fail = fail; break;
                case "autoclose":
                    if (!TryBool(value, out var auto)) { error = $"autoclose must be on or off, not '{value}'"; return false; }
                    settings.AutoClose = auto; break;
                case "pause":
                    if (!TryBool(value, out var pause)) { error = $"pause must be on or off, not '{value}'"; return false; }
                    settings.PauseGame = pause; break;
                case "seed":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) { error = $"seed must be an integer, not '{value}'"; return false; }
                    settings.Seed = seed; break;
                default:
                    error = $"unknown setting '{key}'"; return false;
            }
        }
        return true;
    }

    static bool TryDouble(string s, out double v)
        => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v);

    static bool TrySeconds(string s, out float v)
    {
        v = 0;
        if (!TryDouble(s, out var d) || d < 0 || d > 600) return false;
        v = (float)d;
        return true;
    }

    static bool TryBool(string s, out bool v)
    {
        switch (s.ToLowerInvariant())
        {
            case "on": case "true": case "1": case "yes": v = true; return true;
            case "off": case "false": case "0": case "no": v = false; return true;
            default: v = false; return false;
        }
    }

    static bool TryFailures(string s, out SimulatedFailures fail, out string bad)
    {
        fail = SimulatedFailures.None;
        bad = "";
        foreach (var name in s.Split('+', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            switch (name.ToLowerInvariant())
            {
                case "none": break;
                case "interstitial": case "inter": fail |= SimulatedFailures.Interstitial; break;
                case "rewarded": case "reward": fail |= SimulatedFailures.Rewarded; break;
                case "banner": fail |= SimulatedFailures.Banner; break;
                case "show": fail |= SimulatedFailures.Show; break;
                case "init": fail |= SimulatedFailures.Init; break;
                case "all": fail |= SimulatedFailures.All; break;
                default: bad = name; return false;
            }
        }
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"fill={FillRate},latency={LatencySeconds},fail={Fail},inter={InterstitialSeconds},reward={RewardedSeconds},autoclose={AutoClose},pause={PauseGame},seed={Seed}");
}
