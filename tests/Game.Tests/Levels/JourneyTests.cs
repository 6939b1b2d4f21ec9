/*
 * Plays one long session through three levels of the real catalogue, from the home list to the
 * third win, with fake ads and in-memory preferences. Menus and popups are worked by TapUi, which
 * presses the middle of a button through the scripted input. Levels are solved by Play, which runs
 * the stored win script on a level that the taps have already opened; WaitRunning must come first,
 * to see that it has started. The steps depend on each other: unlocks, keys and stock from one
 * level are what the next part checks.
 */
using System.Numerics;
using Game.Core;
using Game.Levels.Playthrough;
using Game.Levels.Type2;
using Game.Screens;
using Game.Tests.Core;
using Platform.Core;
using Platform.Input;
using Platform.Prefs;
using Platform.Ui;

namespace Game.Tests.Levels;

/// <summary>
/// A whole run as a player makes it, every tap through the real pointer path: pick a level on the home list, use
/// the hint and extra time, win, go on, fill the key bar, open chests, and go on again.
/// </summary>
public sealed class JourneyTests
{
    readonly HeadlessHost _host = new();
    World World => _host.World;
    readonly FakeAds _ads = new();
    readonly MemoryPreferences _store = new();
    UiManager UI => UiManager.instance!;
    /// <summary>
    /// Valid only after the test has registered the scripted input; before that the lookup or the
    /// cast fails.
    /// </summary>
    ScriptedInput Input => (ScriptedInput)World.GetService<IInputSource>()!;

    /// <summary>
    /// Asserts that the button is active, then presses and releases at the centre of its rectangle.
    /// The two frames after each half let the input be seen and the click handled before the caller
    /// checks the result.
    /// </summary>
    void TapUi(ButtonEffectLogic? b, string what)
    {
        Assert.True(b != null && b.IsActiveAndEnabled, $"{what} is not on screen");
        var r = b!.GetComponent<RectTransform>()!.ScreenRect;
        Input.Press(0, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        _host.Step(2);
        Input.Release(0);
        _host.Step(2);
    }

    /// <summary>
    /// Runs the win script to its end or for at most 7200 frames, two minutes at 60 a second. The
    /// level is not opened here, because opening it by taps is part of the journey. A run that hits
    /// the limit is caught by the outcome check, which reports the runner's message.
    /// </summary>
    PlaythroughRunner Play(string level, int number)
    {
        var script = PlaythroughScript.Load(PlaythroughScript.PathFor(LevelFixture.DataRoot, level, "win"), out var error);
        Assert.True(script != null, error);
        var runner = new PlaythroughRunner(World, script!, number, openLevel: false);
        for (int i = 0; i < 60 * 120 && runner.Tick(); i++) _host.Step();
        Assert.True(runner.Outcome == PlaythroughOutcome.Won, runner.Message);
        return runner;
    }

    /// <summary>
    /// Waits up to 15 seconds for play to be in progress, a level object to exist and the loading
    /// popup to be gone. The type name then shows that it is the expected level and not a leftover
    /// of the last one.
    /// </summary>
    void WaitRunning(string level)
    {
        Assert.True(_host.RunUntil(() => GameManager._levelState == EnumLevelState.InProgress && LevelManager._currentObjLevel != null
            && !(UI._popupLoading?.GameObject.ActiveInHierarchy ?? false), 15f), $"{level} did not start");
        // The daily popup may come up with the level, and it is closed so that it does not stay
        // over the play screen.
        if (UI._popupDaily is { _isShow: true } daily) daily.Hide();
        Assert.Equal(level, LevelManager._currentObjLevel!.GetType().Name);
    }

    PopupWinGame Win => (PopupWinGame)UI._PopupWinGame!;

    [Fact]
    public void Home_pick_hint_extra_time_win_next_keys_chest_room_and_on()
    {
        var folder = Path.Combine(Path.GetTempPath(), "bb-journey-" + Guid.NewGuid().ToString("N"));
        try
        {
            World.Log = new MemoryLog();
            World.SetService(new Platform.Core.Screen { Width = 540, Height = 960 });
            World.AddSystem(new InputState());
            World.SetService<IInputSource>(new ScriptedInput(World));
            var catalogue = LevelDataLoader.LoadCatalogue(LevelFixture.DataRoot);
            LevelSession.Prepare(World, "", new LevelSession.Options
            {
                DataRoot = LevelFixture.DataRoot, Preferences = _store, WithViews = true, DataFolder = new DataFolder(folder), Catalogue = catalogue,
            });
            AdsHub.Ads = _ads; AdsHub.Analytics = new FakeAnalytics();
            var reports = new RecordingKeys();
            // Checked before each frame, because the game may install its key collector at any
            // time. The recorder takes its place and forwards to it as Inner; without the
            // comparison with reports it would become its own Inner.
            _host.BeforeFrame += _ =>
            {
                if (ScreenHooks.KeyCollector is { } k && k != reports) { reports.Inner = k; ScreenHooks.KeyCollector = reports; }
            };
            Assert.True(_host.RunUntil(() => GameManager.instance != null && (UiManager.instance?._popupHome?._isShow ?? false), 10f), "home did not come up");
            _host.RunSeconds(0.5f);

            // The home list: level 1 open, level 2 locked. A tap on the locked one only offers the unlock.
            var home = (PopupHome)UI._popupHome!;
            Assert.False(home._elementMiniGameBtns[0]._isLock);
            Assert.True(home._elementMiniGameBtns[1]._isLock);
            TapUi(home._elementMiniGameBtns[1].playBtn, "level 2's button");
            Assert.True(UI._popupUnlockLv!._isShow);
            // Still Selected: the tap on the locked level offered the unlock but started nothing.
            Assert.Equal(EnumLevelState.Selected, GameManager._levelState);
            _host.RunSeconds(0.6f);
            TapUi(((PopupUnlockLv)UI._popupUnlockLv)._btnCloseLv, "the unlock popup's close");
            _host.RunSeconds(0.6f);
            TapUi(home._elementMiniGameBtns[0].playBtn, "level 1's button");
            WaitRunning("B1_G3_Level");

            // The free hint of level number 1: the hint screen pauses play until OK.
            var play = (PopupGamePlay)UI._popupGamePlay!;
            _host.RunSeconds(0.5f);
            TapUi(play._btnFreeHint, "the free hint");
            var hint = (PopupHint)UI._popupHint!;
            Assert.True(hint._isShow);
            Assert.StartsWith("1: ", hint._txtDescribes!.Value);
            Assert.Equal(EnumLevelState.Pause, GameManager._levelState);
            _host.RunSeconds(0.6f);
            TapUi(hint._btnOk, "the hint's OK");
            Assert.Equal(EnumLevelState.InProgress, GameManager._levelState);

            // Extra time with no stock: a rewarded ad adds 60 s.
            var live = LevelManager._currentObjLevel!;
            int before = live.currentTime;
            TapUi(play._btnAddTime!._btn, "extra time");
            _host.RunSeconds(LevelBase.FlyInSeconds + 0.1f);
            // The clock keeps running while the bonus flies in, so up to five of the 60 seconds
            // may already be gone.
            Assert.InRange(live.currentTime, before + 55, before + 60);

            Play("B1_G3_Level", 1);
            Assert.Empty(reports.Awarded); // level number 1 gives no key
            Assert.True(_host.RunUntil(() => Win.PanelShown, 8f), "the result panel did not come up");
            Assert.NotNull(Win.photoDisplayArea!.Sprite);
            _host.RunSeconds(0.6f);
            TapUi(Win._btnContinue, "Next");

            // Level 2 gives a key every third find: its ten finds fill the bar.
            WaitRunning("B1_G6_Level");
            // Winning level 1 has unlocked level 2.
            Assert.False(PrefData.GetLockGameID(2));
            int reportsBefore = reports.Collected.Count;
            Play("B1_G6_Level", 2);
            // Awarded holds positions counted over the whole run, so the count before this level
            // is subtracted. Positions start at zero: 2, 5 and 8 are the third, sixth and ninth
            // finds.
            Assert.Equal(new[] { 2, 5, 8 }, reports.Awarded.Select(a => a - reportsBefore));

            // The win with a full bar opens the chest room with the result panel; the keys are spent there.
            // (The result counts as reached once the panel is up, so the room is already open.)
            var room = (PopupChestRoom)UI._popupChestRoom!;
            Assert.True(_host.RunUntil(() => room._isShow, 8f), "the chest room did not open");
            Assert.True(Win.PanelShown);
            Assert.Equal(0, UiCollectKeys.instance!._collectedKeys);
            // Taken once the room is open and before any chest is, so the difference below comes
            // from the chests alone.
            int stock = PrefData.amount_hint + PrefData.amount_add_time;
            _host.RunSeconds(2.2f);
            // Three chests for the three keys, spread over the list.
            foreach (int i in new[] { 0, 4, 8 })
            {
                TapUi(room._listChestRoom[i].btn, $"chest {i}");
                _host.RunSeconds(0.8f);
                Assert.True(room._listChestRoom[i].Opened, $"chest {i} did not open");
            }
            // Hints and extra time are summed because the test does not fix which of the two a
            // chest gives.
            Assert.InRange(PrefData.amount_hint + PrefData.amount_add_time - stock, 1, 2);
            Assert.True(_host.RunUntil(() => room.CloseShown, 6f), "the chest room never offered its close button");
            Assert.True(room.GetKeyShown);
            TapUi(room._btnCloseRoom, "the chest room's close");
            Assert.False(room._isShow);

            _host.RunSeconds(0.3f);
            // The result panel stayed up behind the chest room, so its button leads on to level 3.
            TapUi(Win._btnContinue, "Next");
            WaitRunning("G35_Level");
            Assert.Equal(3, GameManager._currentLevel);
            Play("G35_Level", 3);
            Assert.True(PrefData.GetCompleteGameID(3));
        }
        finally
        {
            // A file still in use must not turn a passed run into a failure or hide the real
            // error, so these two exceptions are ignored.
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
