using Game.Ads.Standin;

namespace Desktop.Commands;

/// <summary>
/// The launcher's <c>--ads</c> setting: how the simulated ad network behaves in this run, e.g.
/// <c>--ads fill=0.5,latency=1.5,fail=rewarded</c>. Without it every load fills after one second.
/// </summary>
public static class AdsOption
{
    public const string Flag = "--ads";

    /// <summary>Reads the setting; a malformed value is reported and the defaults are used.</summary>
    public static AdsSimulationSettings Read(LaunchOptions options, TextWriter? errors = null)
    {
        if (!options.Has(Flag)) return new AdsSimulationSettings();
        var text = options.Value(Flag);
        if (text == null)
        {
            (errors ?? Console.Error).WriteLine($"{Flag} needs a value: {AdsSimulationSettings.Syntax}");
            return new AdsSimulationSettings();
        }
        if (AdsSimulationSettings.TryParse(text, out var settings, out var error)) return settings;
        (errors ?? Console.Error).WriteLine($"{Flag} {text}: {error}; using the default ad settings ({AdsSimulationSettings.Syntax}).");
        return new AdsSimulationSettings();
    }
}
