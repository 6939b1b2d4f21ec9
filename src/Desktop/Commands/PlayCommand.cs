using Game.Core;
using Game.Levels;
using Game.Levels.Playthrough;
using Platform.Core;

namespace Desktop.Commands;

/// <summary>
/// "--play &lt;LevelClassName&gt;": opens one level in the window (listed in the catalogue or not). "--hint" shows the
/// level's hint a second after it starts, "--hint-ok" also presses the hint screen's OK a second later (the
/// suggestion ring stays on the object); accepts --screenshot FILE --frames N.
/// </summary>
public sealed class PlayCommand : ILauncherCommand
{
    public string Flag => "--play";
    public string Help => "--play <LevelClassName> [--hint [--hint-ok]] [--screenshot FILE --frames N]: open one level in the window";

    public int Run(LaunchOptions options)
    {
        var name = options.Value("--play");
        // "--play N" with a level number is the game's own option: start the game and open that level number.
        if (int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)) return new GameCommand().Run(options);
        var root = LevelDataLoader.FindDataRoot();
        if (!LevelCommands.CheckLevel(root, name)) return 2;
        bool hint = options.Has("--hint") || options.Has("--hint-ok");
        return WindowRunner.Run(options, world =>
        {
            LevelSession.Prepare(world, name!, new LevelSession.Options { DataRoot = root, WithViews = true, Voices = !options.Has("--mute") });
            var go = world.CreateObject("LevelOpener");
            world.DontDestroyOnLoad(go);
            go.AddComponent(new LevelOpener { ShowHint = hint, PressHintOk = options.Has("--hint-ok") });
        }, $"Brainy Bits — {name}");
    }
}

/// <summary>Opens level number 1 once the home screen is up, and optionally shows its hint a second later.</summary>
public sealed class LevelOpener : Component
{
    public bool ShowHint, PressHintOk;
    bool _opened, _hinted, _closed;
    float _running;

    protected override void Update()
    {
        if (!_opened)
        {
            if (GameManager.instance == null || GameManager._levelState != EnumLevelState.Selected || !(Game.Screens.UiManager.instance?._popupHome?._isShow ?? false)) return;
            _opened = true;
            GameManager.instance.PlayLevel(1);
            return;
        }
        if (!ShowHint) return;
        if (_hinted)
        {
            _running += Clock.DeltaTime;
            if (!PressHintOk || _closed || _running < 2f) return;
            _closed = true;
            (Game.Screens.UiManager.instance?._popupHint as Game.Screens.PopupHint)?._btnOk?.Click();
            return;
        }
        if (GameManager._levelState != EnumLevelState.InProgress) return;
        _running += Clock.DeltaTime;
        if (_running < 1f) return;
        _hinted = true;
        LevelManager._currentObjLevel?.ShowHint();
    }
}

/// <summary>Shared checks of the level commands.</summary>
internal static class LevelCommands
{
    public static bool CheckLevel(string root, string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Console.Error.WriteLine("Name a level class, for example B1_G3_Level (see --list-levels).");
            return false;
        }
        if (!LevelSession.Exists(root, name))
        {
            Console.Error.WriteLine($"'{name}' is not a level class with a template. Known: {string.Join(", ", LevelCatalog.WithTemplates(root))}.");
            return false;
        }
        return true;
    }
}
