using System.Diagnostics;
using Game.Core;
using Platform.Core;
using Platform.Input;
using Platform.Prefs;

namespace Bench;

/// <summary>
/// Time to open the test level, warm: from CreateLevel (which first deletes the previous level) to the end of
/// Init (countdown started), measured around the calls themselves; the opening routine's fixed waits are not
/// part of it. Prints median, 95th percentile and mean, and bytes allocated per open. Arguments: [count] [template]
/// ("template" builds the level from its JSON template instead of the code builder).
/// </summary>
public sealed class LevelOpenBench : IBenchmark
{
    public string Name => "levelopen";

    public void Run(string[] args)
    {
        int n = args.Length > 0 && int.TryParse(args[0], out var v) ? Math.Max(10, v) : 2000;
        bool fromTemplate = args.Contains("template");
        GameStatics.ResetForNewRun();
        PrefData.Store = new MemoryPreferences();
        var host = new HeadlessHost();
        var world = host.World;
        world.SetService(new Platform.Core.Screen());
        world.AddSystem(new InputState());
        world.SetService<IInputSource>(new ScriptedInput(world));
        var catalogue = new SO_DataListLevel();
        catalogue.so_dataLevelList.Add(new SO_DataInfoLevel
        {
            index = 1, _so_timePlay = 180, so_isLock = false,
            _objLevel = fromTemplate ? "templates/game/test_level.template.json" : TestLevel.TemplateName,
        });
        if (fromTemplate) world.SetService(new Platform.Templates.TemplateLibrary(LevelDataLoader.FindDataRoot()));
        GameScenes.Register(world, new GameSceneOptions { Catalogue = catalogue });
        world.Scenes.Load((int)SceneEnum.Home);
        host.Step(3);
        var lm = LevelManager.instance!;

        void OpenOnce()
        {
            GameManager._levelState = EnumLevelState.Started;
            GameManager._currentLevel = 1;
            var level = lm.CreateLevel(1)!;
            level.Show();
            level.Init();
        }

        for (int i = 0; i < 200; i++) { OpenOnce(); host.Step(); }

        var samples = new double[n];
        long bytes = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < n; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            OpenOnce();
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            samples[i] = sw.Elapsed.TotalMilliseconds * 1000.0;
            host.Step(); // flush the previous level's deferred destroy, like the frames of the opening routine do
        }
        Array.Sort(samples);
        double median = samples[n / 2], p95 = samples[(int)(n * 0.95)], mean = samples.Average();
        Console.WriteLine($"levelopen (CreateLevel to Init, warm, test level {(fromTemplate ? "from its JSON template" : "from code")}): n={n} median={median:F1} us p95={p95:F1} us mean={mean:F1} us alloc={bytes / n} B/open");
    }
}
