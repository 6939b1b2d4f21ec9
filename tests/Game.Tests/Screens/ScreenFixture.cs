using System.Numerics;
using Game.Core;
using Game.Screens;
using Game.Tests.Core;
using Platform.Core;
using Platform.Input;
using Platform.Localization;
using Platform.Prefs;

namespace Game.Tests.Screens;

/// <summary>A headless game scene with the real screens, an in-memory store and recording fakes.</summary>
public sealed class ScreenFixture
{
    public readonly HeadlessHost Host;
    public World World => Host.World;
    public readonly MemoryPreferences Store = new();
    public readonly FakeAds Ads = new();
    public readonly FakeMrec Mrec = new();
    public readonly FakeAnalytics Analytics = new();
    public readonly MemoryLog Log = new();
    public readonly string PhotoRoot;
    /// <summary>The catalogue the scene reads when it loads (editable until then).</summary>
    public readonly SO_DataListLevel Catalogue;

    public ScreenFixture(int catalogueSize = 3, int width = 540, int height = 960, Action<MemoryPreferences>? prefs = null, bool views = false)
    {
        GameStatics.ResetForNewRun();
        PrefData.Store = Store;
        prefs?.Invoke(Store);
        AdsHub.Ads = Ads; AdsHub.Mrec = Mrec; AdsHub.Analytics = Analytics;
        LevelBase.RandomIndex = _ => 0;
        Host = new HeadlessHost();
        World.Log = Log;
        World.SetService(new Platform.Core.Screen { Width = width, Height = height });
        World.SetService<INetworkReachability>(new FixedReachability(true));
        World.AddSystem(new InputState());
        World.SetService<IInputSource>(new ScriptedInput(World));
        var loc = JsonLocalization.FromDataRoot(GameFixture.DataRoot, Log);
        World.SetService<ILocalization>(loc);
        GameText.Source = loc;
        PhotoRoot = Path.Combine(Path.GetTempPath(), "bb-photos-" + Guid.NewGuid().ToString("N"));
        World.SetService(new DataFolder(PhotoRoot));
        Catalogue = GameFixture.TestCatalogue(catalogueSize);
        GameScenes.Register(World, new GameSceneOptions
        {
            DataRoot = GameFixture.DataRoot,
            Catalogue = Catalogue,
            Panels = ScreenPanels.Create,
            WithViews = views,
        });
    }

    public ScreenFixture StartHome()
    {
        World.Scenes.Load((int)SceneEnum.Home);
        Host.Step(3);
        return this;
    }

    public UiManager UI => UiManager.instance!;
    public GameManager GM => GameManager.instance!;
    public PopupHome Home => (PopupHome)UI._popupHome!;
    public PopupGamePlay Play => (PopupGamePlay)UI._popupGamePlay!;
    public PopupChestRoom Chest => (PopupChestRoom)UI._popupChestRoom!;
    public PopupWinGame Win => (PopupWinGame)UI._PopupWinGame!;
    public PopupLoseGame Lose => (PopupLoseGame)UI._PopupLoseGame!;
    public TestLevel Test => (TestLevel)LevelManager._currentObjLevel!;

    /// <summary>Plays a level number and runs until its countdown runs.</summary>
    public void OpenLevel(int level)
    {
        GM.PlayLevel(level);
        Assert.True(Host.RunUntil(() => GameManager._levelState == EnumLevelState.InProgress, 10f), "level did not start");
    }

    /// <summary>Clicks a screen button the way a tap does (past the repeat guard).</summary>
    public void Click(ButtonEffectLogic? b)
    {
        Assert.NotNull(b);
        Assert.True(b!.IsActiveAndEnabled, $"{b.GameObject.Name} is not clickable");
        Host.RunSeconds(0.25f);
        b.Click();
    }

    /// <summary>A finger tap at the centre of an interface element, through the pointer path (whatever lies on top takes it).</summary>
    public void TapAt(Component target)
    {
        var r = target.GetComponent<Platform.Ui.RectTransform>()!.ScreenRect;
        var input = (ScriptedInput)World.GetService<IInputSource>()!;
        Host.RunSeconds(0.25f);
        input.Press(0, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Host.Step(2);
        input.Release(0);
        Host.Step(2);
    }

    public static Vector2 Origin => Vector2.Zero;
}

/// <summary>A random source that answers a fixed list of values in turn.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    readonly Queue<float> _values;
    public ScriptedRandom(params float[] values) => _values = new Queue<float>(values);
    public int Draws { get; private set; }
    public float Value() { Draws++; return _values.Count > 0 ? _values.Dequeue() : 0.99f; }
}
