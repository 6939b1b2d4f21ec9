using Game.Ads;
using Game.Ads.Consent;
using Platform.Core;

namespace Desktop.Commands;

/// <summary>
/// The launcher's <c>--consent applies|not-applies|reset</c> setting for the desktop consent stand-in: whether consent
/// rules apply to this user (by default they do, so the form shows on the first run), or forget the stored answer
/// so the form shows again.
/// </summary>
public static class ConsentOption
{
    public const string Flag = "--consent";

    public static ConsentBootOptions Read(LaunchOptions options, AdsBootOptions? ads, TextWriter? errors = null, string fallback = "applies")
    {
        var value = options.Has(Flag) ? options.Value(Flag) : fallback;
        switch (value)
        {
            case "applies": return new ConsentBootOptions { Geography = ConsentGeography.Applies, Ads = ads, StoreOutput = Console.Out };
            case "not-applies": return new ConsentBootOptions { Geography = ConsentGeography.NotApplies, Ads = ads, StoreOutput = Console.Out };
            case "reset": return new ConsentBootOptions { Geography = ConsentGeography.Applies, Reset = true, Ads = ads, StoreOutput = Console.Out };
            default:
                (errors ?? Console.Error).WriteLine($"{Flag} {value}: expected applies, not-applies or reset; consent applies.");
                return new ConsentBootOptions { Geography = ConsentGeography.Applies, Ads = ads, StoreOutput = Console.Out };
        }
    }

    /// <summary>
    /// Puts the consent step into the splash scene; with --ads also the ad layer on the simulated networks, which the
    /// consent step starts once consent is settled. A run without a window has nobody to answer the form, so there
    /// consent does not apply unless --consent says otherwise.
    /// </summary>
    public static void Install(World world, LaunchOptions options, bool withOverlay)
    {
        string fallback = withOverlay ? "applies" : "not-applies";
        AdsBootOptions? ads = options.Has(AdsOption.Flag)
            ? new AdsBootOptions { Simulation = AdsOption.Read(options), DataFolder = new DataFolder(), WithOverlay = withOverlay }
            : null;
        ConsentBoot.Install(world, Read(options, ads, fallback: fallback));
    }
}
