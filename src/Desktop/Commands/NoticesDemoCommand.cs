/*
 * Starts the game offline with preferences held in memory and lets a scripted tour drive it. Run
 * builds the window and, in the setup callback, adds a NoticesTour to the world before the game
 * starts. The tour's coroutine waits for the home screen, opens each notice in turn and pauses at
 * a named stop, where the Stop callback saves the frame. PictureTour.Outcome then turns the tour
 * and the window's code into the exit code.
 */
using System.Collections;
using Game.Core;
using Game.Screens;
using Platform.Core;
using Platform.Prefs;

namespace Desktop.Commands;

/// <summary>
/// "--demo-notices [--out DIR]": runs the game in the window with a fresh player and saves pictures of the bottom
/// notice, the centre notice and the no-internet popup over the home screen.
/// </summary>
public sealed class NoticesDemoCommand : ILauncherCommand
{
    public string Flag => "--demo-notices";
    public string Help => "--demo-notices [--out DIR]: show the bottom and centre notices and the no-internet popup, saving a picture of each";

    public int Run(LaunchOptions options)
    {
        var dir = options.Value("--out") ?? "notices-tour";
        // Assigned inside the setup callback, so it is still null at Outcome if the window host
        // returns without running setup.
        NoticesTour? tour = null;
        var window = new Platform.Window.WindowOptions
        {
            Title = "Brainy Bits — notices",
            FixedStep = true,
            MaxFrames = 25 * 60,
            Audio = !options.Has("--mute"),
        };
        var log = new ConsoleLog(LogLevel.Warning);
        int code = Platform.Window.WindowHost.Run(window, world =>
        {
            world.Log = log;
            GameBoot.Prepare(world, new GameBootOptions
            {
                Log = log, Reachability = new FixedReachability(false), WithViews = true, Preferences = new MemoryPreferences(),
            });
            var go = world.CreateObject("NoticesTour");
            // Keeps the tour's object alive when the splash scene gives way to the home scene.
            world.DontDestroyOnLoad(go);
            tour = new NoticesTour { Stop = name => Save(world, dir, name) };
            go.AddComponent(tour);
            GameBoot.Start(world);
        });
        return PictureTour.Outcome(tour, code);
    }

    static void Save(World world, string dir, string name) => FrameShots.Save(world, dir, name);
}

/// <summary>Walks the running game to each of the pictures of <see cref="NoticesDemoCommand"/>.</summary>
internal sealed class NoticesTour : PictureTour
{

    protected override IEnumerator Run()
    {
        // A null UiManager or home popup fails the pattern, so the wait goes on. Start-up counts
        // as over when loading is complete or no InitGame instance exists.
        yield return new WaitUntil(() => UiManager.instance?._popupHome is { _isShow: true } && (InitGame.loadComplete || InitGame.Instance == null));
        yield return Yielder.Get(1f);
        var ui = UiManager.instance!;
        // Hidden first so that the popup, if this offline run has opened it, stays out of the
        // notice pictures.
        ui._popupNoInterNet?.Hide();
        ui._popupNotife?.ShowBottom("Find the hidden key and drop it into the box");
        yield return Yielder.Get(0.5f);
        yield return At("notice-bottom");
        ui._popupNotife?.ShowCenter("No video available right now");
        yield return Yielder.Get(0.5f);
        yield return At("notice-center");
        ui._popupNotife?.Hide();
        ui._popupNoInterNet?.Show(null);
        yield return Yielder.Get(0.8f);
        yield return At("no-internet");
        // Reached only after the third picture; if the 1500-frame limit ends the run earlier, this
        // line never executes.
        Done = true;
    }
}
