/*
 * Plays seek-and-store levels on a headless game and checks counters, key reports, hints,
 * containers, the camera and the committed level data. Most tests build a LevelFixture, then
 * either call Open and tap objects by name, or run a playthrough script whose runner is ticked in
 * turn with host frames. The game is reached through static members such as GameManager.instance
 * and LevelManager._currentObjLevel, and each new fixture overwrites static hooks such as
 * AdsHub.Ads, so read them only after building the fixture under test. The data tests compare,
 * validate and convert level files, and the voice tests write to temporary folders of their own.
 */
using Game.Tests.Core;
using System.Numerics;
using Game.Core;
using Game.Levels;
using Game.Levels.Playthrough;
using Game.Levels.Type2;
using Platform.Core;
using Platform.Physics;

namespace Game.Tests.Levels;

/// <summary>
/// Covers scripts from parsing to outcome. Play loads a stored script by level and script name and
/// stops when Tick returns false or after 60 * 400 = 24,000 frames, so a stuck script cannot loop
/// forever.
/// </summary>
public sealed class PlaythroughTests
{
    /// <summary>
    /// Pairs a level with its number of required finds, which the tests compare with maxNumberObj
    /// and with texts such as "9/9". Adding an object to a level means raising its number here and
    /// in the other tests that spell it out.
    /// </summary>
    public static TheoryData<string, int> Levels => new() { { "B1_G3_Level", 9 }, { "B1_G6_Level", 10 }, { "G35_Level", 10 } };

    /// <summary>
    /// Open is not called first: the fixture stops at the home screen, and the runner gets level
    /// number 1 and opens the level itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Winning_script_wins_through_real_taps(string level, int objects)
    {
        var f = new LevelFixture(level);
        var run = f.Play("win");

        Assert.True(run.Outcome == PlaythroughOutcome.Won, run.Message);
        // FirstLevel is the level the runner started with. Finding it still current shows that the
        // win came in the first attempt, without a replay in between.
        var live = (Type_2_Level)run.FirstLevel!;
        Assert.Same(live, LevelManager._currentObjLevel);
        Assert.Equal(objects, live.maxNumberObj);
        Assert.Equal(objects, live.numberObj);
        Assert.Equal($"{objects}/{objects}", live.CollectionText);
        Assert.All(live._requiredObjectSeeks, o => Assert.True(o._isSelect));
        // Every find reached the key collector once; the repeated tap on a found object did not.
        Assert.Equal(objects, f.Keys.Collected.Count);
        // LastTotal is the total passed to ResetCollectKey, so the collector must have been told
        // the same number of finds as it later receives.
        Assert.Equal(objects, f.Keys.LastTotal);
        Assert.Contains(LvStatusInGame.win, f.Analytics.Levels);
        // Being active is not enough: the picture must also have finished fading in, hence the
        // alpha check to three decimals.
        Assert.True(live._colorPicture!.GameObject.ActiveSelf);
        Assert.Equal(1f, live._colorPicture.Alpha, 3);
        Assert.Equal(EnumLevelState.Completed, GameManager._levelState);
    }

    /// <summary>
    /// A replay must build a new level rather than rewind the old one. The first instance has to be
    /// destroyed, and the counters are then read from whatever LevelManager holds now.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Time_up_offer_replay_reopens_a_fresh_level(string level, int objects)
    {
        var f = new LevelFixture(level);
        var run = f.Play("timeup");

        Assert.True(run.Outcome == PlaythroughOutcome.Replayed, run.Message);
        Assert.True(run.FirstLevel!.IsDestroyed);
        Assert.Contains(f.Ads.Interstitials, i => i.Where == AdsWhere.game_level_replay && i.Capping && i.Level == 1);
        var fresh = (Type_2_Level)LevelManager._currentObjLevel!;
        Assert.InRange(fresh.currentTime, 175, 180); // a fresh countdown (it ticks while the curtain finishes opening)
        Assert.Equal(0, fresh.numberObj);
        Assert.Equal($"0/{objects}", fresh.CollectionText);
        Assert.False(f.UI._popupAdditionalTime!._isShow);
        Assert.Equal(EnumLevelState.InProgress, GameManager._levelState);
        Assert.All(fresh._requiredObjectSeeks, o => Assert.False(o._isSelect));
    }

    /// <summary>
    /// Each row breaks one rule, and only a fragment of the message is compared. Steps are numbered
    /// from 1 in messages, so the first step is "step 1". An unknown property such as "speed" is
    /// refused with the same reason as broken JSON.
    /// </summary>
    [Theory]
    [InlineData("{", "not a playthrough script")]
    [InlineData("""{"steps":[]}""", "names no level")]
    [InlineData("""{"level":"X","expect":"lose"}""", "unknown expectation")]
    [InlineData("""{"level":"X","steps":[{"tap":"A","wait":1}]}""", "step 1: needs exactly one")]
    [InlineData("""{"level":"X","steps":[{"drag":"A"}]}""", "needs 'to'")]
    [InlineData("""{"level":"X","steps":[{"waitFor":"lunch"}]}""", "unknown condition")]
    [InlineData("""{"level":"X","steps":[{"press":"nuke"}]}""", "unknown button")]
    [InlineData("""{"level":"X","steps":[{"wait":-1}]}""", "wait must be")]
    [InlineData("""{"level":"X","steps":[{"tap":"A","speed":3}]}""", "not a playthrough script")]
    public void Malformed_scripts_are_refused_with_a_reason(string json, string reason)
    {
        // Parse reports failure by returning null and filling error; it does not throw on bad
        // text.
        Assert.Null(PlaythroughScript.Parse(json, out var error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// The script is parsed from text and ticked by hand instead of through Play, because the test
    /// has to stop in the middle of the level.
    /// </summary>
    [Fact]
    public void A_script_can_ask_for_the_hint_through_the_in_game_button()
    {
        var f = new LevelFixture("B1_G3_Level");
        // The script expects a win but finds only one of nine objects. That expectation is never
        // reached, since the loop below stops after the third step.
        var script = PlaythroughScript.Parse("""
            {"level":"B1_G3_Level","expect":"win","steps":[{"tap":"Remote"},{"press":"hint"},{"waitFor":"hint","timeout":2}]}
            """, out var error)!;
        Assert.Null(error);
        var run = new PlaythroughRunner(f.World, script);
        while (run.Tick() && run.StepsDone < 3) f.Host.Step();
        // If the runner gave up early, Tick would end the loop with fewer than three steps done,
        // and the failure would show here.
        Assert.Equal(3, run.StepsDone);
        Assert.Equal(1, f.GamePlay._btnFreeHint!.AcceptedClicks); // the free hint of level number 1, tapped
        // Remote is object 1 and was tapped by the first step, so the hint moves on to object 2.
        Assert.Equal("2: Someone cuddly is sitting on the sofa.", f.HintText);
        Assert.True(((Type_2_Hint)f.Level._hintBase!).RingShown);
    }

    /// <summary>
    /// An object name that does not exist must end the run as Failed with the name in the message,
    /// so a typo in a script can be traced.
    /// </summary>
    [Fact]
    public void A_script_tapping_a_missing_object_fails_clearly()
    {
        var f = new LevelFixture("G35_Level");
        var script = PlaythroughScript.Parse("""{"level":"G35_Level","steps":[{"tap":"Unicorn"}]}""", out _)!;
        var run = new PlaythroughRunner(f.World, script);
        // The cap of 6,000 frames bounds the wait. A runner that kept waiting for the object would
        // leave the loop without the Failed outcome and break the next check.
        for (int i = 0; i < 6000 && run.Tick(); i++) f.Host.Step();
        Assert.Equal(PlaythroughOutcome.Failed, run.Outcome);
        Assert.Contains("Unicorn", run.Message);
    }
}

/// <summary>
/// These tests tap directly instead of using scripts. One Tap takes three frames (one after the
/// press, two after the release), so delayed effects such as a container's reveal are still pending
/// when it returns.
/// </summary>
public sealed class SeekFamilyTests
{
    /// <summary>
    /// Follows one object through its first find and two repeated taps. Only the first may change
    /// the counter and reach the key collector.
    /// </summary>
    [Fact]
    public void Counter_runs_from_zero_to_N_and_a_found_object_only_shakes()
    {
        var f = new LevelFixture("B1_G3_Level").Open();
        var level = f.Level;
        Assert.Equal("0/9", level.CollectionText);
        Assert.Equal("0/9", f.GamePlay._txtCollection!.Value);
        Assert.True(f.GamePlay._txtCollection.GameObject.ActiveSelf);

        var remote = f.Obj<Type_2_SeekObject>("Remote");
        var overlay = remote.tLastSelect!;
        f.Tap("Remote");
        Assert.Equal(1, level.numberObj);
        Assert.True(remote._isSelect);
        Assert.True(overlay.GameObject.ActiveSelf);
        // The resting place is read after the find but before any shake, so it is the position the
        // overlay has to return to.
        var home = overlay.LocalPosition;

        // The second repeat starts only three frames after the first. A shake that took its
        // resting place from an overlay still in motion would leave it displaced.
        f.Tap("Remote");
        f.Tap("Remote");
        Assert.Equal(1, level.numberObj);
        Assert.Equal("1/9", f.GamePlay._txtCollection!.Value);
        Assert.Single(f.Keys.Collected);
        f.Host.RunSeconds(0.5f);
        Assert.Equal(home, overlay.LocalPosition);
        Assert.Equal(EnumLevelState.InProgress, GameManager._levelState);
    }

    /// <summary>
    /// Opening a container happens in two stages: the content becomes active at once, but turns
    /// Usable only after the delay. A tap in between must be ignored, so a double tap on the drawer
    /// cannot collect the watch by accident.
    /// </summary>
    [Fact]
    public void Container_content_shows_at_once_but_is_tappable_only_after_half_a_second()
    {
        var f = new LevelFixture("B1_G3_Level").Open();
        var drawer = f.Obj<Type_2_StorObject>("Drawer");
        var watch = (Type_2_SeekObject)drawer._StoredObject!;
        Assert.False(watch.GameObject.ActiveSelf);
        Assert.Equal(EnumObjectState.Stored, watch.currentState);

        f.Tap("Drawer");
        Assert.True(watch.GameObject.ActiveInHierarchy);
        Assert.Equal(EnumObjectState.Hidden, drawer.currentState);
        Assert.True(drawer.RevealPending);
        // Only a few frames have passed since the drawer opened, so the watch is visible but not
        // yet Usable.
        f.Tap("Watch");
        Assert.False(watch._isSelect);

        // The frames already spent on the two taps add to this half second, which carries the
        // clock past the reveal delay.
        f.Host.RunSeconds(0.5f);
        Assert.Equal(EnumObjectState.Usable, watch.currentState);
        f.Tap("Watch");
        Assert.True(watch._isSelect);
        Assert.Equal(1, f.Level.numberObj);
    }

    /// <summary>
    /// The delayed reveal belongs to the container. Once the clam is gone, the pearl must stay
    /// untappable, with its state not Usable and its collider off.
    /// </summary>
    [Fact]
    public void Destroying_a_container_cancels_its_pending_reveal()
    {
        var f = new LevelFixture("G35_Level").Open();
        var clam = f.Obj<Type_2_StorObject>("Clam");
        var pearl = clam._StoredObject!;
        f.Tap("Clam");
        f.World.Destroy(clam.GameObject);
        // One second is twice the reveal delay, so a reveal that had survived would have fired by
        // now.
        f.Host.RunSeconds(1f);
        Assert.NotEqual(EnumObjectState.Usable, pearl.currentState);
        Assert.False(pearl.GetCollider2D()!.Enabled);
    }

    /// <summary>
    /// All ten finds are still reported at level number 1, but none may raise the key count.
    /// Awarded grows only when the count rises during a report.
    /// </summary>
    [Fact]
    public void Level_number_one_gives_no_key()
    {
        var f = new LevelFixture("G35_Level");
        Assert.Equal(PlaythroughOutcome.Won, f.Play("win").Outcome);
        Assert.Equal(10, f.Keys.Collected.Count);
        Assert.Empty(f.Keys.Awarded);
    }

    /// <summary>
    /// The drawn index counts finds from zero: 0 is Remote, 4 is Yarn, and 8 is ToyCar, the ninth
    /// and last find, which has to be taken out of a container first.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(3, 4)]
    [InlineData(5, 8)]
    public void On_level_three_and_up_the_key_falls_on_the_drawn_find(int levelNumber, int drawn)
    {
        var f = new LevelFixture("B1_G3_Level", keyIndex: drawn);
        PrefData.FirstTimeOpeningTheGame = false; // not the first run: no daily prize screen over the level
        f.Open(levelNumber);
        // The fixture's RandomIndex returns keyIndex whatever range it is asked for, so the
        // level's draw is known in advance.
        Assert.Equal(drawn, f.Level._indexCollkey);
        string[] order = { "Remote", "Teddy", "Glasses", "Mug", "Yarn", "Slipper", "Book" };
        var positions = new List<Vector2>();
        foreach (var name in order)
        {
            f.Tap(name);
            f.Tap(order[0]); // a shake never counts as a step
            var p = f.Obj<Type_2_SeekObject>(name).Transform.Position;
            positions.Add(new Vector2(p.X, p.Y));
        }
        // Container contents need the half-second reveal, so each wait of 0.6 seconds comes
        // between opening and tapping.
        f.Tap("Drawer"); f.Host.RunSeconds(0.6f); f.Tap("Watch");
        positions.Add(Pos(f.Obj<Type_2_SeekObject>("Watch")));
        f.Tap("ToyBox"); f.Host.RunSeconds(0.6f); f.Tap("ToyCar");
        positions.Add(Pos(f.Obj<Type_2_SeekObject>("ToyCar")));

        // The key bar sees exactly one report per find, in find order, and awards the key on the drawn one.
        Assert.Equal(9, f.Keys.Collected.Count);
        // Awarded stores the number of reports made before the current one, which is the find's
        // index from zero. A draw of 4 therefore gives exactly { 4 }, the fifth report.
        Assert.Equal(new[] { drawn }, f.Keys.Awarded);
        for (int i = 0; i < positions.Count; i++) Assert.True(Vector2.Distance(positions[i], f.Keys.Collected[i]) < 1e-4f, $"report {i}");
        Assert.Equal(EnumLevelState.Completed, GameManager._levelState);

        static Vector2 Pos(Component c) => new(c.Transform.Position.X, c.Transform.Position.Y);
    }

    /// <summary>
    /// The hint picks the first object not yet found. The test asks twice, with one find in
    /// between, to see the text advance from object 1 to object 2.
    /// </summary>
    [Fact]
    public void Common_hint_names_the_first_object_not_found_and_puts_the_ring_on_it()
    {
        var f = new LevelFixture("B1_G3_Level").Open();
        var hint = (Type_2_Hint)f.Level._hintBase!;
        f.Level.ShowHint();
        f.Host.Step(2);
        Assert.True(f.Hint._isShow);
        Assert.Equal(EnumLevelState.Pause, GameManager._levelState);
        Assert.Equal("1: The remote control is hiding on the sofa.", f.HintText);
        Assert.True(hint.RingShown);
        Assert.True(Vector2.Distance(Pos(f.Obj<Component>("Remote")), Pos(hint._suggestionCircle!.GetComponent<Platform.Rendering.SpriteRenderer>()!)) < 1e-4f);
        // The level is paused while the hint is shown, so it is closed before the next tap.
        f.Hint.Hide();

        f.Tap("Remote");
        // Finding the hinted object takes the ring away with it.
        Assert.False(hint.RingShown);
        f.Level.ShowHint();
        Assert.Equal("2: Someone cuddly is sitting on the sofa.", f.HintText);

        static Vector2 Pos(Component c) => new(c.Transform.Position.X, c.Transform.Position.Y);
    }

    /// <summary>
    /// Checks two hint variants: a level with one text for all objects, and a wide scene where the
    /// camera has to travel to the object.
    /// </summary>
    [Fact]
    public void Beach_hint_has_one_text_and_the_garden_hint_glides_the_camera()
    {
        var beach = new LevelFixture("G35_Level").Open();
        beach.Level.ShowHint();
        Assert.Equal("Look carefully! Something is still hiding here.", beach.HintText);

        // This second fixture takes over the static game state, so the beach fixture is not used
        // again and the camera is fetched only afterwards.
        var garden = new LevelFixture("B1_G6_Level").Open();
        var cam = GameManager.instance!.mainCamera!;
        Assert.Equal(0f, cam.Transform.Position.X, 3);
        garden.Hint.Hide();
        // Finding these five leaves the sixth object as the first not found, hence the "6: "
        // prefix below.
        foreach (var n in new[] { "Kite", "Frog", "WateringCan", "Butterfly", "Ball" }) garden.Tap(n);
        garden.Level.ShowHint(); // first not found: the snail at the far right
        Assert.StartsWith("6: ", garden.HintText);
        // The target is clamped to the camera's limits, so it may differ from the snail's own
        // position. The check that it exceeds 1 ensures there is a real distance to glide.
        var expected = CameraController.Instance!.CalculateClampedTargetPosition(garden.Obj<Component>("Snail").Transform.Position);
        Assert.True(expected.X > 1f);
        // Two samples bound the glide: at 0.25 seconds the camera must be under way but not there,
        // and at 0.55 seconds it must have arrived.
        garden.Host.RunSeconds(0.25f);
        Assert.InRange(cam.Transform.Position.X, 0.1f, expected.X - 0.05f); // gliding, not jumping
        garden.Host.RunSeconds(0.3f);
        Assert.Equal(expected.X, cam.Transform.Position.X, 3);
    }

    /// <summary>
    /// After a win no object is left to name, so asking for a hint must open no popup and show no
    /// ring.
    /// </summary>
    [Fact]
    public void A_hint_with_nothing_left_to_find_shows_nothing()
    {
        var f = new LevelFixture("G35_Level");
        var run = f.Play("win");
        Assert.True(run.Outcome == PlaythroughOutcome.Won, run.Message);
        f.Level.ShowHint();
        Assert.False(f.Hint._isShow);
        Assert.False(((Type_2_Hint)f.Level._hintBase!).RingShown);
    }

    /// <summary>
    /// Builds a prize, a locked chest and a key by hand inside an open level, then drags the key
    /// first to an empty spot and then onto the chest.
    /// </summary>
    [Fact]
    public void Key_dropped_elsewhere_goes_home_and_on_its_container_opens_it_once()
    {
        var f = new LevelFixture("B1_G3_Level").Open();
        var root = f.Level.GameObject.Transform;
        var w = f.World;

        var prize = w.CreateObject("Prize", root);
        prize.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        prize.AddComponent(new CircleCollider2D { Radius = 0.4f });
        // The level already uses ids 1 to 9, so the prize takes 10. It starts Stored and inactive,
        // like the content of any closed container.
        var prizeObj = (Type_2_SeekObject)prize.AddComponent(new Type_2_SeekObject { idObject = 10, _currentAction = EnumObjectAction.Tap, _currentState = EnumObjectState.Stored });
        prize.SetActive(false);

        var chest = w.CreateObject("Chest", root);
        chest.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        chest.AddComponent(new BoxCollider2D { Size = new Vector2(1.5f, 1.5f), IsTrigger = true });
        var keyGo = w.CreateObject("Key", root);
        keyGo.Tag = "Key";
        keyGo.Transform.LocalPosition = new Vector3(-2.5f, 5f, 0f);
        keyGo.AddComponent(new BoxCollider2D { Size = new Vector2(0.8f, 0.8f), IsTrigger = true });
        var key = (Type_2_KeyObject)keyGo.AddComponent(new Type_2_KeyObject { _currentAction = EnumObjectAction.Tap, _currentState = EnumObjectState.Usable });
        // The chest component comes last because it refers to both the key and the prize. Its
        // tagTarget has to equal the tag set on the key object.
        var box = (Type_2_KeyStorObject)chest.AddComponent(new Type_2_KeyStorObject { tagTarget = "Key", _objKey = key, _StoredObject = prizeObj, _currentAction = EnumObjectAction.Key, _currentState = EnumObjectState.Usable, _ignorePress = true });
        // One frame runs before the key's home position is read and the first drag begins.
        f.Host.Step();
        var home = keyGo.Transform.Position;

        // The drop point is written in the level's own units and multiplied by LevelScale to give
        // a world position; the other points are already world positions.
        Drag(f, keyGo.Transform.Position, new Vector3(2.5f, -2f, 0f) * LevelManager.LevelScale);
        Assert.Equal(home, keyGo.Transform.Position);
        Assert.Equal(EnumObjectState.Usable, box.currentState);

        Drag(f, keyGo.Transform.Position, chest.Transform.Position);
        // The unlock has to do everything at once: use up the key, show the prize as Usable
        // without a further wait, and switch off the chest's collider.
        Assert.Equal(EnumObjectState.Unlocked, box.currentState);
        Assert.False(keyGo.ActiveSelf);
        Assert.True(prize.ActiveSelf);
        Assert.Equal(EnumObjectState.Usable, prizeObj.currentState);
        Assert.False(box.GetCollider2D()!.Enabled);

        box.ActionsObject(); // a second unlock changes nothing
        Assert.Equal(EnumObjectState.Unlocked, box.currentState);
    }

    /// <summary>
    /// Takes world positions and moves the pointer in 20 steps of one frame each, then holds it for
    /// 30 frames so that the release happens at rest. Each point is converted when it is used, so
    /// the pointer stays over the intended world point even if the camera moves.
    /// </summary>
    static void Drag(LevelFixture f, Vector3 from, Vector3 to)
    {
        var cam = GameManager.instance!.mainCamera!;
        Vector2 S(Vector3 p) => cam.WorldToScreen(new Vector2(p.X, p.Y));
        f.Input.Press(0, S(from)); f.Host.Step();
        for (int i = 1; i <= 20; i++) { f.Input.MoveTo(0, S(Vector3.Lerp(from, to, i / 20f))); f.Host.Step(); }
        f.Host.Step(30);
        f.Input.Release(0); f.Host.Step(2);
    }
}

/// <summary>
/// Checks the data behind the levels: layouts, templates, step files, catalogue and voice clips.
/// Only the catalogue test starts a game.
/// </summary>
public sealed class LevelDataTests
{
    /// <summary>
    /// Converts each layout again and compares the result with the committed files character by
    /// character, whitespace included. Changing a layout without regenerating its template, steps
    /// and catalogue entry fails here.
    /// </summary>
    [Fact]
    public void Committed_templates_steps_and_catalogue_match_the_layouts()
    {
        var root = LevelFixture.DataRoot;
        var catalogue = LevelDataLoader.LoadCatalogue(root);
        var layouts = SeekLayoutConverter.LayoutFiles(root).ToList();
        // A new layout changes this count and the list of level names at the end of the test.
        Assert.Equal(3, layouts.Count);
        foreach (var layout in layouts)
        {
            var r = SeekLayoutConverter.Convert(File.ReadAllText(layout));
            Assert.Equal(r.TemplateJson, File.ReadAllText(Path.Combine(root, LevelCatalog.TemplatePath(r.LevelName))));
            Assert.Equal(r.StepsJson, File.ReadAllText(Path.Combine(root, "levels", "steps", r.LevelName + ".json")));
            var entry = Assert.Single(catalogue.so_dataLevelList, e => e._objLevel == r.LevelName);
            Assert.Equal(r.Entry.so_name, entry.so_name);
            Assert.Equal(r.Entry.so_dataLevel, entry.so_dataLevel);
            Assert.Equal(r.Entry._so_timePlay, entry._so_timePlay);
        }
        Assert.Equal(new[] { "B1_G3_Level", "B1_G6_Level", "G35_Level" }, LevelCatalog.WithTemplates(root));
    }

    /// <summary>
    /// Starts from a committed template that gives no errors, so whatever is reported later comes
    /// from the edit made to its text.
    /// </summary>
    [Fact]
    public void The_level_check_catches_broken_ids_lists_and_texts()
    {
        var root = LevelFixture.DataRoot;
        var path = LevelCatalog.TemplatePath("B1_G3_Level");
        var text = File.ReadAllText(Path.Combine(root, path));
        var validator = new Platform.Templates.TemplateValidator();
        // The level rules live in the assembly of Type_2_Level and have to be added before
        // validating.
        validator.AddChecksFrom(new[] { typeof(Type_2_Level).Assembly });
        Assert.Empty(validator.ValidateText(text, path, root));

        // Turning id 2 into 12 leaves a gap in the run from 1 to 9.
        var badId = text.Replace("\"idObject\": 2,", "\"idObject\": 12,", StringComparison.Ordinal);
        Assert.Contains(validator.ValidateText(badId, path, root), e => e.Message.Contains("ids must run"));
        // The match depends on the exact indentation and line breaks of the template. If the
        // formatting changes, nothing is removed, and the inequality check below reports that.
        // With Teddy gone, the list holds 8 of 9 objects.
        var shortList = text.Replace("{\n              \"ref\": \"Teddy\"\n            },", "", StringComparison.Ordinal);
        Assert.NotEqual(text, shortList);
        Assert.Contains(validator.ValidateText(shortList, path, root), e => e.Message.Contains("lists 8 objects"));
    }

    /// <summary>
    /// Uses GameFixture with the real catalogue, so the level is found by its number as in the game
    /// rather than prepared directly by name.
    /// </summary>
    [Theory]
    [InlineData("B1_G3_Level", 9)]
    [InlineData("G35_Level", 10)]
    public void Catalogue_levels_open_through_the_game_s_own_path(string level, int objects)
    {
        var cat = LevelDataLoader.LoadCatalogue(LevelFixture.DataRoot);
        var f = new GameFixture(catalogue: cat);
        f.Store.SetString(PrefData.KeyLevels, "1,2,3,4");
        f.StartHome();
        // Level numbers start at 1 and list positions at 0. A missing level gives -1 + 1 = 0,
        // which the next check rejects.
        int number = cat.so_dataLevelList.FindIndex(e => e._objLevel == level) + 1;
        Assert.True(number > 0);
        f.OpenLevel(number);
        var live = Assert.IsAssignableFrom<Type_2_Level>(f.Live);
        // The live object's class carries the level's name and is a Type_2_Level or derives from
        // it, so renaming the class breaks the match with the catalogue.
        Assert.Equal(level, live.GetType().Name);
        Assert.NotNull(live._SO_Datalevel);
        Assert.Equal(objects, live._SO_Datalevel!.dataStepLevels.Count);
        Assert.Equal(objects, live.maxNumberObj);
        Assert.Same(cat.so_dataLevelList[number - 1], live._DataLevel);
    }

    /// <summary>
    /// Each row stops at a different check. The container row is otherwise filled in, so that
    /// conversion gets as far as looking up what it stores.
    /// </summary>
    [Theory]
    [InlineData("""{"format":"other"}""", "format")]
    [InlineData("""{"format":"seek-layout/1","level":"L","objects":[{"name":"A","kind":"seek","id":2}]}""", "ids must run")]
    [InlineData("""{"format":"seek-layout/1","level":"L","objects":[{"name":"A","kind":"seek","id":1},{"name":"A","kind":"seek","id":2}]}""", "used twice")]
    [InlineData("""{"format":"seek-layout/1","level":"L","foundMarker":"f","background":{"name":"B","art":"b","position":{"x":0,"y":0}},"objects":[{"name":"C","kind":"container","stores":"Nope","art":"c","position":{"x":0,"y":0},"collider":{"type":"box","w":1,"h":1}}]}""", "unknown 'Nope'")]
    [InlineData("not json", "not JSON")]
    public void Malformed_layouts_are_refused_with_a_reason(string json, string reason)
    {
        // Throws accepts exactly FormatException, so a JSON parser's own exception must not leak
        // out of Convert.
        var e = Assert.Throws<FormatException>(() => SeekLayoutConverter.Convert(json));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Uses a program name that cannot be found, so speech is unavailable on any machine. The lines
    /// must then stay silent without an exception.
    /// </summary>
    [Fact]
    public async Task Voice_lines_stay_silent_without_espeak_and_refuse_odd_clip_names()
    {
        var dir = Path.Combine(Path.GetTempPath(), "voice-test-" + Guid.NewGuid().ToString("N"));
        var log = new MemoryLog();
        var voices = new VoiceLines(dir, () => "French", t => "Bonjour " + t, log, program: "no-such-speech-program-here");
        Assert.Null(voices.FileFor("voice:G35_Desc_1"));
        await voices.Prepare("voice:G35_Desc_2");
        Assert.Null(voices.FileFor("voice:G35_Desc_1"));
        // A clip name that climbs out of the folder, one without the "voice:" prefix and an empty
        // one must all give null rather than a path.
        Assert.Null(voices.FileFor("voice:../../etc/passwd"));
        Assert.Null(voices.FileFor("G35_Desc_1"));
        Assert.Null(voices.FileFor(""));
        // The missing program is logged once, not again for every request.
        Assert.Equal(1, log.Lines.Count(l => l.Message.Contains("voice lines are silent")));
        // The folder may never have been created, and listing a missing folder throws, so its
        // existence is tested first.
        Assert.False(Directory.Exists(dir) && Directory.EnumerateFiles(dir, "*.wav", SearchOption.AllDirectories).Any());
    }

    /// <summary>
    /// The outcome depends on the machine: where the log mentions espeak-ng, the test returns early
    /// and passes without checking any sound.
    /// </summary>
    [Fact]
    public async Task Voice_lines_are_spoken_into_the_cache_when_espeak_is_installed()
    {
        var dir = Path.Combine(Path.GetTempPath(), "voice-test-" + Guid.NewGuid().ToString("N"));
        var log = new MemoryLog();
        var voices = new VoiceLines(dir, () => "German", _ => "Ein kleiner Seestern.", log);
        await voices.Prepare("voice:G35_Desc_1");
        if (log.Contains("espeak-ng")) return; // not installed here: the silent fallback is covered above
        var file = voices.FileFor("voice:G35_Desc_1");
        Assert.NotNull(file);
        // Clips are kept in a subfolder per language, here "de" for German, so the same clip name
        // can exist in several languages.
        Assert.StartsWith(Path.Combine(dir, "de"), file);
        var clip = Platform.Audio.WavReader.Load(file!);
        Assert.True(clip != null && clip.Length > 0.3f);
        Directory.Delete(dir, true);
    }
}

/// <summary>
/// Checks what the player sees of an open level: the stacking of pictures and the reach of the
/// camera.
/// </summary>
public sealed class LevelSceneTests
{
    /// <summary>
    /// Higher orders draw on top: background 0, drawer 10, remote 20. The found overlay must be
    /// above 20, or the object itself could cover it.
    /// </summary>
    [Fact]
    public void Pictures_keep_their_drawing_order_and_overlays_draw_above_their_objects()
    {
        var f = new LevelFixture("B1_G3_Level").Open();
        Platform.Rendering.SpriteRenderer R(string n) => f.Obj<Platform.Rendering.SpriteRenderer>(n);
        Assert.Equal(0, R("Background").SortingOrder);
        Assert.Equal(10, R("Drawer").SortingOrder);
        Assert.Equal(20, R("Remote").SortingOrder);
        f.Tap("Remote");
        Assert.Equal(20, R("Remote").SortingOrder); // back to its own order after the press
        var overlay = f.Obj<Type_2_SeekObject>("Remote").tLastSelect!.GetComponent<Platform.Rendering.SpriteRenderer>()!;
        Assert.True(overlay.SortingOrder > 20);
        Assert.True(overlay.IsVisible);
    }

    /// <summary>
    /// The pointer goes five world units to the left, so the scene follows it and the camera moves
    /// right, towards maxX.
    /// </summary>
    [Fact]
    public void Dragging_the_garden_pans_the_camera_within_the_scene()
    {
        var f = new LevelFixture("B1_G6_Level").Open();
        var cam = GameManager.instance!.mainCamera!;
        // Both screen points are fixed before the drag starts. Converting them again while the
        // camera pans would shift the path of the pointer.
        var s = cam.WorldToScreen(new Vector2(2f, 1f));
        var e = cam.WorldToScreen(new Vector2(-3f, 1f));
        f.Input.Press(0, s); f.Host.Step();
        for (int i = 1; i <= 20; i++) { f.Input.MoveTo(0, Vector2.Lerp(s, e, i / 20f)); f.Host.Step(); }
        // The extra second lets the smoothed movement settle before the position is read.
        f.Input.Release(0); f.Host.RunSeconds(1f);
        float x = cam.Transform.Position.X;
        Assert.True(x > 0.5f, $"camera at {x}");
        var move = CameraController.Instance!._cameraMoveSmooth!;
        // A maxX above 1 proves the scene has room to pan, so staying within the limit means
        // something; the small tolerance absorbs rounding.
        Assert.True(move.maxX > 1f && x <= move.maxX + 1e-3f, $"camera at {x} beyond {move.maxX}");
    }
}
