using System.Numerics;
using Game.Core;
using Game.Levels.Playthrough;
using Game.Levels.Type2;
using Game.Screens;
using Game.Tests.Core;
using Platform.Core;
using Platform.Input;
using Platform.Physics;
using Platform.Prefs;

namespace Game.Tests.Levels;

/// <summary>One seek-and-store level on a headless game: the home-and-game scene, recording fakes, scripted input.</summary>
public sealed class LevelFixture
{
    public readonly HeadlessHost Host = new();
    public World World => Host.World;
    public readonly FakeAds Ads = new();
    public readonly FakeAnalytics Analytics = new();
    public readonly RecordingKeys Keys = new();
    public readonly MemoryLog Log = new();
    public readonly MemoryPreferences Store = new();
    public readonly string LevelName;

    public static string DataRoot => LevelDataLoader.FindDataRoot();
    /// <summary>A persistent data folder of the test's own (win photos land here, not in the user's folder).</summary>
    public readonly string DataFolderPath = Path.Combine(Path.GetTempPath(), "bb-levels-" + Guid.NewGuid().ToString("N"));

    public LevelFixture(string level, int keyIndex = 0)
    {
        LevelName = level;
        World.Log = Log;
        World.SetService(new Platform.Core.Screen { Width = 540, Height = 960 });
        World.AddSystem(new InputState());
        World.SetService<IInputSource>(new ScriptedInput(World));
        LevelSession.Prepare(World, level, new LevelSession.Options { DataRoot = DataRoot, Preferences = Store, Log = Log, WithViews = true, DataFolder = new DataFolder(DataFolderPath) });
        AdsHub.Ads = Ads; AdsHub.Analytics = Analytics;
        LevelBase.RandomIndex = _ => keyIndex;
        // The real key bar registers itself when the in-game screen first opens; it is wrapped so every report is recorded.
        Host.BeforeFrame += _ =>
        {
            if (ScreenHooks.KeyCollector is { } k && k != Keys) { Keys.Inner = k; ScreenHooks.KeyCollector = Keys; }
        };
        Assert.True(Host.RunUntil(() => GameManager.instance != null && (UiManager.instance?._popupHome?._isShow ?? false), 10f), "home did not come up");
    }

    public PopupHint Hint => (PopupHint)UI._popupHint!;
    public string HintText => Hint._txtDescribes!.Value;
    public PopupGamePlay GamePlay => (PopupGamePlay)UI._popupGamePlay!;

    public ScriptedInput Input => (ScriptedInput)World.GetService<IInputSource>()!;
    public Type_2_Level Level => (Type_2_Level)LevelManager._currentObjLevel!;
    public UiManager UI => UiManager.instance!;

    /// <summary>Runs until the home screen is up, then opens the level at this level number and runs until it plays.</summary>
    public LevelFixture Open(int levelNumber = 1)
    {
        GameManager.instance!.PlayLevel(levelNumber);
        Assert.True(Host.RunUntil(() => GameManager._levelState == EnumLevelState.InProgress && LevelManager._currentObjLevel != null
            && !(UI._popupLoading?.GameObject.ActiveInHierarchy ?? false), 15f), "level did not start");
        // The first start above level 2 opens the daily prize over the level; close it as the player would.
        if (UI._popupDaily is { _isShow: true } daily) daily.Hide();
        return this;
    }

    public T Obj<T>(string name) where T : Component
        => PlaythroughRunner.Find(Level.GameObject, name)?.GetComponent<T>() ?? FindAny(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} '{name}'");

    GameObject? FindAny(string name) => Walk(Level.GameObject, name);

    static GameObject? Walk(GameObject go, string name)
    {
        if (go.Name == name) return go;
        foreach (var c in go.Transform.Children) { var g = Walk(c.GameObject, name); if (g != null) return g; }
        return null;
    }

    /// <summary>A real tap: press and release on the object's collider centre through the scripted input.</summary>
    public void Tap(string name)
    {
        var go = FindAny(name) ?? throw new InvalidOperationException(name);
        var c = go.GetComponent<Collider2D>()!;
        var screen = GameManager.instance!.mainCamera!.WorldToScreen(c.WorldCenter);
        Input.Press(0, screen); Host.Step();
        Input.Release(0); Host.Step(2);
    }

    public PlaythroughRunner Play(string scriptName, int levelNumber = 1)
    {
        var script = PlaythroughScript.Load(PlaythroughScript.PathFor(DataRoot, LevelName, scriptName), out var error);
        Assert.True(script != null, error);
        var runner = new PlaythroughRunner(World, script!, levelNumber);
        for (int i = 0; i < 60 * 400 && runner.Tick(); i++) Host.Step();
        return runner;
    }
}

/// <summary>Records every key report and passes it on to the real key bar, noting which report earned the key.</summary>
public sealed class RecordingKeys : IKeyCollector
{
    public IKeyCollector? Inner;
    public int LastTotal, Resets;
    public readonly List<Vector2> Collected = new();
    public readonly List<int> Awarded = new();

    public void ResetCollectKey(int totalSelect) { Resets++; LastTotal = totalSelect; Inner?.ResetCollectKey(totalSelect); }

    public void CollectKey(Vector2 pos)
    {
        int before = UiCollectKeys.instance?.KeysIncludingFlight ?? 0;
        Inner?.CollectKey(pos);
        if ((UiCollectKeys.instance?.KeysIncludingFlight ?? 0) > before) Awarded.Add(Collected.Count);
        Collected.Add(pos);
    }
}
