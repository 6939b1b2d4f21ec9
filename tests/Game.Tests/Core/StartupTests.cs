/*
 * Runs start-up from the splash scene through to play: the loading bar, the ads, the remote
 * settings, the drawn panels and the boot step. Splash() prepares a fixture with the chosen
 * network state and, if asked, a stub server or the simpler loader, then loads the splash scene;
 * tests step the host and read static flags on InitGame and FireBaseRemote. A remote fetch takes
 * two requests, a readiness check and then the values, which end up in PrefData. The later classes
 * check the reply parser, the scenes with their drawn parts and one level played by pointer.
 */
using System.Net;
using System.Numerics;
using System.Text;
using Game.Core;
using Platform.Core;

namespace Game.Tests.Core;

public sealed class StartupTests
{
    /// <summary>
    /// Answers in place of a server, without a network. Body and Status are read on each request,
    /// so a test can change the reply between the readiness check and the fetch.
    /// </summary>
    sealed class StubHandler : HttpMessageHandler
    {
        public string Body = "{\"values\":{}}";
        public HttpStatusCode Status = HttpStatusCode.OK;
        public int Calls;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Calls++;
            Assert.Equal("/remote-config", request.RequestUri!.AbsolutePath);
            // A new response is built per call, because a client may dispose the one it received.
            return Task.FromResult(new HttpResponseMessage(Status) { Content = new StringContent(Body, Encoding.UTF8, "application/json") });
        }
    }

    /// <summary>
    /// The service and the scene registration have to be in place before Load, since loading the
    /// splash scene sets start-up going.
    /// </summary>
    static GameFixture Splash(bool network, StubHandler? server = null, bool sceneData = false)
    {
        var f = new GameFixture();
        f.Network.IsReachable = network;
        if (server != null) f.World.SetService<IRemoteConfigService>(new HttpRemoteConfigService("http://server.test", handler: server));
        if (sceneData) GameScenes.Register(f.World, new GameSceneOptions { DataRoot = GameFixture.DataRoot, Catalogue = GameFixture.TestCatalogue(3), UseSceneDataLoader = true });
        f.World.Scenes.Load((int)SceneEnum.Splash);
        return f;
    }

    /// <summary>Steps frames while letting the stub's task continuations finish between them.</summary>
    static bool RunUntil(GameFixture f, Func<bool> done, float seconds)
    {
        // Steps at most seconds * 60 frames, so 5 s gives 300. The condition is tested before each
        // step and once more after the last, so a change made by the final frame still counts.
        for (int i = 0; i < seconds * 60; i++)
        {
            if (done()) return true;
            f.Host.Step();
            Thread.Yield();
        }
        return done();
    }

    [Fact]
    public void Offline_the_loading_ends_at_ten_seconds_and_asks_for_the_first_interstitial()
    {
        var f = Splash(network: false);
        double start = f.World.Clock.Time;
        var init = InitGame.Instance!;
        Assert.True(init.loadingCanvas!.ActiveSelf);
        // The checks at 6.9 s and 7.1 s bracket the moment, about 7 s in, when the banner and MREC
        // objects are switched on.
        f.Host.RunSeconds(6.9f);
        Assert.False(init.bannerManager!.ActiveSelf);
        Assert.InRange(init.Fill, 0.7f, 0.8f);
        Assert.Equal((int)SceneEnum.Home, f.World.Scenes.ActiveScene!.BuildIndex); // home is active behind the bar
        f.Host.RunSeconds(0.2f);
        Assert.True(init.bannerManager!.ActiveSelf && init.mrecController!.ActiveSelf);
        Assert.False(InitGame.loadComplete);
        Assert.True(f.Host.RunUntil(() => InitGame.loadComplete, 3.5f));
        // The 0.05 s allowance is three frames at 60 per second, enough for the step on which the
        // flag is noticed.
        Assert.InRange(f.World.Clock.Time - start, 10.0, 10.05);
        Assert.False(init.loadingCanvas.ActiveSelf);
        Assert.Equal(1, f.Ads.SetDataCalls);
        var inter = Assert.Single(f.Ads.Interstitials);
        Assert.Equal((0, AdsWhere.game_loading, true), (inter.Level, inter.Where, inter.Capping));
        Assert.False(FireBaseRemote.initialized);
        Assert.False(InitGame.config_loaded);
        Assert.NotNull(Game.Screens.UiManager.instance); // the home-and-game scene runs
        Assert.False(init.IsDestroyed);
    }

    [Fact]
    public void A_fetch_copies_the_switches_and_keeps_what_it_does_not_hold()
    {
        // The reply mixes good entries with awkward ones: a number beyond the int range, text
        // where a boolean belongs, and a double for a whole-number setting.
        var server = new StubHandler
        {
            Body = """
            {"values": {
              "inter_ad_capping_time": {"type": "int", "value": 45},
              "ad_break_capping_time": {"type": "int", "value": 9999999999},
              "banner_ad_on_off": {"type": "bool", "value": false},
              "levels": {"type": "string", "value": "2,1,3"},
              "native_ad_on_off": {"type": "bool", "value": "oops"},
              "distance_between_native_ads": {"type": "double", "value": 4.0}
            }}
            """,
        };
        var f = Splash(network: true, server);
        // Both switches default to true, so storing false makes a fall back to the default visible
        // in the checks below.
        PrefData.change_text_to_speed = false;   // stored by an earlier run
        PrefData.native_ad_on_off = false;
        Assert.True(RunUntil(f, () => InitGame.config_loaded, 5f));
        Assert.True(FireBaseRemote.initialized);
        Assert.Equal(45, PrefData.inter_ad_capping_time);
        Assert.Equal(int.MaxValue, PrefData.ad_break_capping_time); // saturated, not wrapped
        Assert.False(PrefData.banner_ad_on_off);
        Assert.Equal("2,1,3", PrefData.levels);
        Assert.Equal(4, PrefData.distance_between_native_ads);
        Assert.False(PrefData.change_text_to_speed); // not in the fetch: the stored value stays
        Assert.False(PrefData.native_ad_on_off);     // unreadable value: the stored value stays
        // Neither fetched nor stored before, so this one still reads its default.
        Assert.Equal(20, PrefData.open_ad_capping_time);
        Assert.Equal(2, server.Calls); // readiness check, then the fetch
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"other\": 1}")]
    [InlineData("[1,2]")]
    public void A_malformed_reply_copies_nothing(string body)
    {
        // The first body is well formed so that the readiness check passes; it is swapped
        // afterwards so that the fetch is what receives the malformed reply.
        var server = new StubHandler { Body = "{\"values\":{}}" };
        var f = Splash(network: true, server);
        Assert.True(RunUntil(f, () => FireBaseRemote.initialized, 3f));
        server.Body = body;
        RunUntil(f, () => server.Calls >= 2, 3f);
        // The call counter rises when the request arrives, before its reply has been handled. The
        // extra second gives a wrong copy time to show up.
        f.Host.RunSeconds(1f);
        Assert.False(InitGame.config_loaded);
        Assert.Equal(PrefData.DefaultLevels, PrefData.levels);
        // Reading the default is not enough, as the same text could have been written; the missing
        // key proves that nothing was stored.
        Assert.False(f.Store.HasKey(PrefData.KeyLevels));
    }

    [Fact]
    public void An_unreachable_server_leaves_the_client_unready_and_logs_once()
    {
        var server = new StubHandler { Status = HttpStatusCode.ServiceUnavailable };
        var f = Splash(network: true, server);
        RunUntil(f, () => f.Log.Contains(FireBaseRemote.NotAvailableLog), 3f);
        Assert.True(f.Log.Contains(FireBaseRemote.NotAvailableLog + "Unavailable503"));
        Assert.False(FireBaseRemote.initialized);
        // A failed readiness check ends the attempt: there is no retry and no fetch.
        Assert.Equal(1, server.Calls);
        Assert.True(f.Host.RunUntil(() => InitGame.loadComplete, 10.1f)); // start-up is not delayed
    }

    [Fact]
    public void A_second_start_up_controller_destroys_itself()
    {
        var f = Splash(network: false);
        var first = InitGame.Instance!;
        var go = f.World.CreateObject("InitGame2");
        go.AddComponent(new InitGame());
        f.Host.Step();
        // The whole game object is destroyed, not just the duplicate component, and the first
        // instance stays registered.
        Assert.True(go.IsDestroyed);
        Assert.Same(first, InitGame.Instance);
    }

    [Fact]
    public void The_simpler_loader_waits_three_seconds_and_reports_progress()
    {
        var f = Splash(network: false, sceneData: true);
        var loader = SceneData.Instance!;
        f.Host.RunSeconds(2.9f);
        Assert.Equal((int)SceneEnum.Splash, f.World.Scenes.ActiveScene!.BuildIndex);
        // Together with the 2.9 s check this brackets the three second wait: at 3.1 s the progress
        // text is showing.
        f.Host.RunSeconds(0.2f);
        Assert.True(loader.content!.ActiveSelf);
        Assert.StartsWith("Loading ", loader.txtLoading);
        Assert.True(f.Host.RunUntil(() => f.World.Scenes.ActiveScene!.BuildIndex == (int)SceneEnum.Home, 2f));
        // The text keeps its last value after the content is hidden, and the loader outlives the
        // scene change, so both can still be read here.
        Assert.Equal("Loading 100%", loader.txtLoading);
        Assert.False(loader.content.ActiveSelf);
        Assert.False(loader.IsDestroyed);
    }
}

public sealed class RemoteReplyTests
{
    [Fact]
    public void Both_reply_shapes_read_the_same_and_bad_entries_are_skipped()
    {
        // The entry "bad" is a bare number instead of an object, so it is skipped while "levels"
        // is kept.
        var a = HttpRemoteConfigService.Parse("""{"values": {"levels": {"type": "string", "value": "1,2"}, "bad": 3}}""");
        // In the list shape the name comes from "key", so the second entry, which has none, is
        // dropped. "value" is used, not "defaultValue".
        var b = HttpRemoteConfigService.Parse("""{"switches": [{"key": "levels", "type": "string", "value": "1,2", "defaultValue": "x"}, {"type": "int"}]}""");
        Assert.Equal(new[] { "levels" }, a.Keys);
        Assert.Equal(new[] { "levels" }, b.Keys);
        Assert.Equal("1,2", a["levels"].Value.GetString());
        Assert.Equal("1,2", b["levels"].Value.GetString());
        // A container of the wrong kind rejects the whole reply, unlike a single bad entry.
        // ThrowsAny also accepts types derived from JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => HttpRemoteConfigService.Parse("""{"switches": 5}"""));
    }
}

public sealed class DrawnScenesTests
{
    [Fact]
    public void Scenes_with_their_drawn_parts_start_and_open_a_level_without_errors()
    {
        var f = new GameFixture();
        f.Network.IsReachable = false;
        // The motion service is set before the scenes load, so the drawn parts are animated by
        // real tweens from the start.
        f.World.SetService<IMotion>(new TweenMotion(f.World));
        GameScenes.Register(f.World, new GameSceneOptions { DataRoot = GameFixture.DataRoot, Catalogue = GameFixture.TestCatalogue(3), WithViews = true });
        f.World.Scenes.Load((int)SceneEnum.Splash);
        var fill = InitGame.Instance!.process!;
        f.Host.RunSeconds(3.5f);
        Assert.InRange(fill.FillAmount, 0.3f, 0.8f);
        Assert.True(f.Host.RunUntil(() => InitGame.loadComplete, 8f));
        Assert.Equal(1f, fill.FillAmount);
        f.OpenLevel(1);
        f.GM.ExitLevel();
        f.Host.RunSeconds(1f);
        // Catches problems that were logged instead of thrown while the frames ran.
        Assert.DoesNotContain(f.Log.Lines, l => l.Level == LogLevel.Error);
    }
}

public sealed class PlayThroughTests
{
    /// <summary>
    /// Gives the screen position of a drawn element, for use with f.Input, which presses in screen
    /// coordinates: x 100 with width 40 gives 120. Level objects are dragged through the pointer
    /// script instead.
    /// </summary>
    static Vector2 CenterOf(GameObject go)
    {
        var r = go.GetComponent<Platform.Ui.RectTransform>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Fact]
    public void Tap_a_level_win_it_by_dragging_and_continue_through_the_drawn_panels()
    {
        var f = new GameFixture();
        f.World.SetService<IMotion>(new TweenMotion(f.World));
        GameScenes.Register(f.World, new GameSceneOptions { DataRoot = GameFixture.DataRoot, Catalogue = GameFixture.TestCatalogue(3), WithViews = true });
        var pointer = new Platform.Input.PointerScript(f.Host);
        f.World.Scenes.Load((int)SceneEnum.Home);
        f.Host.Step(3);
        var frame = f.World.Find("Canvas/PopupHome/Levels/Level1")!;
        // Press and release each get their own frame, so the interface sees the pointer go down
        // and then come up, which makes a click.
        f.Input.Press(CenterOf(frame)); f.Host.Step();
        f.Input.Release(); f.Host.Step();
        Assert.Equal(EnumLevelState.Started, GameManager._levelState);
        Assert.Contains(f.Ads.Interstitials, i => i.Where == AdsWhere.game_level_start && i.Level == 1 && i.Capping);
        Assert.True(f.Host.RunUntil(() => GameManager._levelState == EnumLevelState.InProgress, 5f));

        f.Host.RunSeconds(1.1f); // the opening curtain takes the pointer until it is gone
        pointer.Drag(f.Test.Key!.GameObject, f.Test.Box!.GameObject);
        Assert.Equal(EnumLevelState.Completed, GameManager._levelState);
        var next = f.World.Find("Canvas/PopupWinGame/Main/Button")!;
        f.Host.RunSeconds(0.7f); // the panel's opening animation
        f.Input.Press(CenterOf(next)); f.Host.Step();
        f.Input.Release(); f.Host.Step();
        // Continuing selects level 2, unlocks it and starts it without another tap on the home
        // screen.
        Assert.Equal(2, GameManager._currentLevel);
        Assert.False(PrefData.GetLockGameID(2));
        Assert.True(f.Host.RunUntil(() => GameManager._levelState == EnumLevelState.InProgress, 5f));
    }
    [Fact]
    public void Boot_installs_one_pointer_dispatcher_that_the_levels_then_share()
    {
        // This test builds its host without the fixture, so it clears the game's statics itself
        // before booting.
        GameStatics.ResetForNewRun();
        var host = new HeadlessHost();
        GameBoot.Prepare(host.World, new GameBootOptions
        {
            Preferences = new Platform.Prefs.MemoryPreferences(), Reachability = new FixedReachability(false), Log = new MemoryLog(),
        });
        var dispatcher = host.World.GetSystem<Platform.Input.PointerDispatcher>();
        Assert.NotNull(dispatcher);
        Assert.NotNull(host.World.GetSystem<Platform.Input.InputState>());
        // A level asking for it again (as the seek levels do on creation) gets the same one, not a second.
        Assert.Same(dispatcher, Platform.Input.PointerDispatcher.Of(host.World));
        Assert.True(LevelTemplates.Has(TestLevel.TemplateName));
    }
}
