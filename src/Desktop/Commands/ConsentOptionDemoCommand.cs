/*
 * Shows one consent, update or ad screen over the ads demo scene, picked by the mode given on the
 * command line. Run checks the mode and hands Build to the window as its set-up callback. Build
 * lays the ads scene, makes sure a text service exists, applies the language and then opens the
 * screen in the branch for the mode. Consent answers live in preferences created afresh by each
 * Build, so a run does not depend on an earlier choice.
 */
using Game.Ads.AppOpen;
using Game.Ads.AppOpen.Standin;
using Game.Ads.Consent;
using Game.Ads.Standin;
using Game.Ads.Update;
using Game.Core;
using Game.Screens;
using Parvon;
using Platform.Core;
using Platform.Prefs;
using Platform.Rendering;
using Platform.Ui;

namespace Desktop.Commands;

/// <summary>
/// "--demo-consent [form|options|update|update-cancel|adbreak|appopen]": the consent form, the privacy-options form,
/// the update dialog (update only, or update and cancel), the ad-break notice or an app-open ad over the ads demo's
/// beach level, each built by the real components (for screenshots: --screenshot FILE --frames N).
/// </summary>
public sealed class ConsentOptionDemoCommand : ILauncherCommand
{
    public string Flag => "--demo-consent";
    public string Help => "--demo-consent [form|options|update|update-cancel|adbreak|appopen] [--language NAME] [--screenshot FILE --frames N]: consent, update and ad-break screens";

    public static readonly string[] Modes = { "form", "options", "update", "update-cancel", "adbreak", "appopen" };

    public int Run(LaunchOptions options)
    {
        var mode = options.Value(Flag) ?? "form";
        // The match is case-sensitive, and an unknown mode returns 2 before a window opens.
        if (Array.IndexOf(Modes, mode) < 0)
        {
            Console.Error.WriteLine($"Unknown consent demo '{mode}'. Known: {string.Join(", ", Modes)}.");
            return 2;
        }
        var language = options.Value("--language");
        return WindowRunner.Run(options, world => Build(world, mode, language), "Brainy Bits — consent and updates");
    }

    public static void Build(World world, string mode, string? language = null)
    {
        // Comes before the ads scene and UMP.Use, so that consent state held in statics is reset
        // before anything here sets it again.
        ConsentBoot.ResetStatics();
        var settings = new AdsSimulationSettings { LatencySeconds = 0.2f };
        AdsOptionDemoCommand.Build(world, "banner", settings);
        var loc = world.GetService<Platform.Localization.ILocalization>();
        // A text service the ads scene already registered is kept; only when there is none is one
        // loaded, and it must then go to both the world and GameText.
        if (loc == null)
        {
            var text = Platform.Localization.JsonLocalization.FromDataRoot(LevelDataLoader.FindDataRoot(), world.Log);
            world.SetService<Platform.Localization.ILocalization>(text);
            GameText.Source = text;
            loc = text;
        }
        // An unknown language name is passed over without a message, and the current language
        // stays.
        if (language != null && Platform.Localization.JsonLocalization.IsKnown(language) && loc is Platform.Localization.JsonLocalization json)
            json.CurrentLanguage = language;
        var prefs = new MemoryPreferences();
        switch (mode)
        {
            case "form":
            case "options":
            {
                var platform = new DesktopConsentPlatform(world, prefs, ConsentGeography.Applies);
                UMP.Use(platform, world.Log);
                // The options form needs an earlier answer to show, so one is written before the
                // consent info is requested.
                if (mode == "options") ConsentStrings.Write(prefs, new ConsentChoice(true, false, true, true), DateTime.UtcNow, "EN");
                platform.RequestConsentInfoUpdate(new ConsentRequestParameters(false), _ => { });
                // The first form is loaded from the platform directly, while the options form goes
                // through UMP and so relies on UMP.Use above.
                if (mode == "form") platform.LoadConsentForm((form, _) => form?.Show(_ => { }));
                else UMP.ShowPrivacyOptionsForm();
                break;
            }
            case "update":
            case "update-cancel":
            {
                world.SetService<IStorePage>(new DesktopStorePage(world.Log, Console.Out));
                var config = new ForceUpdateConfig { p_core_popupUpdate_minVersion_android = mode == "update" ? "9.0" : "", p_core_popupUpdate_targetVersion_android = "9.0" };
                var dialog = ParvonPopupForceUpdate.Create(world, config);
                // The buttons follow from the config and the game's version, not from the mode
                // itself; the mode only changes the minimum version in the config.
                if (CorePopupForceUpdate.Decide(config, Game.GameInfo.Version) == ForceUpdateDecision.UpdateOnly) dialog.ShowOkOnly(); else dialog.ShowOkCancel();
                if (language != null) dialog.LanguageOverride = language;
                dialog.UpdateUI();
                if (mode == "update") dialog.ButtonUpdate(); // shows where the store page would open
                break;
            }
            case "adbreak":
            {
                var canvas = UiFactory.Canvas(world, "Screens", 100);
                var go = world.CreateObject("PopupAdsBreak", canvas.Transform);
                // Inactive while the popup is added, so _noAnimation is set before Show runs.
                go.SetActive(false);
                var popup = go.AddComponent<PopupAdsBreak>();
                popup._noAnimation = true;
                popup.Show(null);
                break;
            }
            case "appopen":
            {
                var network = new SimulatedAppOpenNetwork(world);
                // The overlay is created before the load, because the load callback shows the ad
                // at once; a null ad shows nothing.
                AppOpenOverlay.Create(world, network, world.GetService<SpriteLibrary>());
                network.LoadAppOpenAd(AppOpenAdManager.DefaultAdUnitId, (ad, _) => ad?.Show());
                break;
            }
        }
    }
}
