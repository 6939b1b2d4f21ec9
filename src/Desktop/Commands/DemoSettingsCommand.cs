using System.Collections;
using Game.Core;
using Game.Screens;
using Platform.Core;
using Platform.Prefs;

namespace Desktop.Commands;

/// <summary>
/// "--demo-settings [--out DIR] [--language NAME] [--no-consent]": runs the game in the window with a fresh player and opens the
/// settings screen, the language screen (with NAME chosen, Japanese by default, so its texts show) and the daily
/// prize screen on day 4, saving a PNG of each into DIR (default "settings-tour").
/// </summary>
public sealed class DemoSettingsCommand : ILauncherCommand
{
    public string Flag => "--demo-settings";
    public string Help => "--demo-settings [--out DIR] [--language NAME]: open settings, language and daily prize screens and save a picture of each";

    public int Run(LaunchOptions options)
    {
        var dir = options.Value("--out") ?? "settings-tour";
        var language = options.Value("--language") ?? "Japanese";
        SettingsTour? tour = null;
        var window = new Platform.Window.WindowOptions
        {
            Title = "Brainy Bits — settings",
            FixedStep = true,
            MaxFrames = 28 * 60,
            Audio = !options.Has("--mute"),
        };
        var log = new ConsoleLog(LogLevel.Warning);
        int code = Platform.Window.WindowHost.Run(window, world =>
        {
            world.Log = log;
            var prefs = new MemoryPreferences();
            // Day 4 of the cycle, today's prize not taken yet; the day started an hour ago, so the start-up check keeps it.
            prefs.SetInt(PrefData.KeyDailyPrizePosition, 4);
            prefs.SetString(PrefData.KeyLastLoginTime, DateTimeManager.Format(DateTime.UtcNow.AddHours(-1)));
            prefs.SetInt(PrefData.KeyLanguageIndex, 0);
            GameBoot.Prepare(world, new GameBootOptions
            {
                Log = log, Reachability = new FixedReachability(true), WithViews = true, Preferences = prefs,
            });
            // A consent service that reports consent applies, so the privacy button shows (--no-consent hides it).
            if (!options.Has("--no-consent")) world.SetService<IPrivacyOptions>(new DemoPrivacyOptions());
            var go = world.CreateObject("SettingsTour");
            world.DontDestroyOnLoad(go);
            tour = (SettingsTour)go.AddComponent(new SettingsTour { Language = language, Stop = name => Save(world, dir, name) });
            GameBoot.Start(world);
        });
        if (tour is not { Done: true }) { Console.Error.WriteLine("The settings tour did not finish."); return code == 0 ? 1 : code; }
        return code;
    }

    static void Save(World world, string dir, string name) => FrameShots.Save(world, dir, name);
}

/// <summary>Stands in for the consent service in the demo: consent applies; the form is only announced.</summary>
internal sealed class DemoPrivacyOptions : IPrivacyOptions
{
    public bool GDPR_OK => true;
    public void ShowPrivacyOptionsForm() => Console.WriteLine("Privacy options form requested.");
}

/// <summary>Opens the three screens in turn once the home screen is up, calling <see cref="Stop"/> at each.</summary>
internal sealed class SettingsTour : Component
{
    public Action<string>? Stop;
    public string Language = "Japanese";
    public bool Done { get; private set; }

    protected override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        yield return new WaitUntil(() => InitGame.loadComplete && UiManager.instance is { } ui && (ui._popupHome?._isShow ?? false));
        yield return new WaitForSecondsRealtime(1.5f);
        var ui = UiManager.instance!;

        ui._popupSetting?.Show(null);
        yield return new WaitForSecondsRealtime(1.2f);
        Stop?.Invoke("settings");
        if (ui._popupSetting is PopupSetting setting)
        {
            setting.OnClickMusic();
            yield return new WaitForSecondsRealtime(0.6f);
            Stop?.Invoke("settings-music-off");
            setting.OnClickMusic();
        }

        if (ui._popupLocalization is PopupLocalization loc)
        {
            int index = Math.Max(0, loc._languages.IndexOf(Language));
            loc.OnChooseLanguage(index);
            loc.Show(null);
            yield return new WaitForSecondsRealtime(1.2f);
            Stop?.Invoke("language");
            loc.Hide();
        }
        yield return new WaitForSecondsRealtime(0.3f);
        Stop?.Invoke("settings-translated");
        ui._popupSetting?.Hide();

        ui._popupDaily?.Show(null);
        yield return new WaitForSecondsRealtime(1.5f);
        Stop?.Invoke("daily");
        if (ui._popupDaily is PopupDaily daily && daily._rewards.Length > 5)
        {
            daily._rewards[5].OnClickClaim();
            yield return new WaitForSecondsRealtime(0.5f);
            Stop?.Invoke("daily-notice");
            ui._popupNotife?.Hide();
        }
        if (PopupDaily._currRewardDay is { } today)
        {
            today.OnClickClaim();
            yield return new WaitForSecondsRealtime(3.2f);
            Stop?.Invoke("daily-claimed");
        }
        Done = true;
    }
}
