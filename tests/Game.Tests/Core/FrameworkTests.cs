/*
 * Exercises small building blocks of the game, from cached waits, single-instance components and
 * fades to sound, data loading, buttons, dragging and scrolling. Most tests build a GameFixture,
 * add components to objects in its world, run simulated time through the host and then look at the
 * resulting state. Time moves only when a test steps the host, so durations such as 0.2 s are
 * exact to a frame and need no real waiting. The fixture has to be built before a test touches
 * PrefData or other statics, because its constructor resets them. Pure helpers such as the clamp
 * and the level-number parser are called directly, without a fixture.
 */
using System.Numerics;
using Game.Core;
using Platform.Core;
using Platform.Rendering;

namespace Game.Tests.Core;

public sealed class FrameworkTests
{
    [Fact]
    public void Yielder_caches_fixed_waits_only()
    {
        // Get must hand back one shared object per duration, while NewWaitForSeconds must build a
        // fresh one on each call, even for equal durations.
        Assert.Same(Yielder.Get(1f), Yielder.Get(1f));
        Assert.NotSame(Yielder.NewWaitForSeconds(1f), Yielder.NewWaitForSeconds(1f));
    }

    /// <summary>
    /// Two separate types are needed because the generic base is closed over the component type, so
    /// Solo and Kept do not compete for the same instance.
    /// </summary>
    sealed class Solo : SingletonBehivour<Solo> { }
    sealed class Kept : SingletonDontDestroy<Kept> { }

    [Fact]
    public void A_second_single_instance_component_destroys_its_own_object()
    {
        var f = new GameFixture();
        var a = f.World.CreateObject("A"); a.AddComponent<Solo>();
        var b = f.World.CreateObject("B"); b.AddComponent<Solo>();
        var c = f.World.CreateObject("C"); c.AddComponent<Kept>();
        var d = f.World.CreateObject("D"); d.AddComponent<Kept>();
        // The duplicates are checked after one step, so the test fixes the state at the end of a
        // frame and not at the moment AddComponent returns.
        f.Host.Step();
        Assert.False(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
        Assert.True(d.IsDestroyed);
        Assert.True(c.DontDestroyOnLoad);
        // Destroying B's object must not clear or replace the static instance, which still points
        // at the component on A.
        Assert.Same(a.GetComponent<Solo>(), Solo.Instance);
        // A new world starts clean: its first instance is kept.
        var g = new GameFixture();
        // E would be destroyed like B if the instance from the first world survived the second
        // fixture's reset.
        var e = g.World.CreateObject("E"); e.AddComponent<Solo>();
        g.Host.Step();
        Assert.False(e.IsDestroyed);
    }

    [Fact]
    public void Show_after_hide_within_the_fade_keeps_the_object_visible()
    {
        var f = new GameFixture();
        var go = f.World.CreateObject("Fading");
        var sprite = go.AddComponent<SpriteRenderer>();
        var fade = new FxFadeObject { renderers = new[] { sprite } };
        go.AddComponent(fade);
        // The hide starts a fade that ends by switching the object off. The show comes 0.2 s
        // later, and the full second after it leaves ample time for a hide that was not cancelled
        // to strike.
        fade.FxHideObj(-1);
        f.Host.RunSeconds(0.2f);
        fade.FxShowObj(-1);
        f.Host.RunSeconds(1f);
        Assert.True(go.ActiveSelf);
        fade.FxHideObj(-1);
        // With no show in between, the same hide must have finished within 0.6 s. This proves that
        // the first half passed because of the show and not because hiding is slow.
        f.Host.RunSeconds(0.6f);
        Assert.False(go.ActiveSelf);

        var bare = f.World.CreateObject("Bare");
        var plain = new FxFadeObject();
        bare.AddComponent(plain);
        plain.FxHideObj(-1);
        Assert.False(bare.ActiveSelf); // no renderers: at once
        plain.FxShowObj(-1);
        Assert.True(bare.ActiveSelf);
    }

    /// <summary>
    /// The rows cover a value inside the range, one beyond it (9 becomes 5), inverted limits and
    /// NaN. For limits 4 and -2 the answer is their midpoint, (4 + -2) / 2 = 1, where Math.Clamp
    /// would throw because min is greater than max.
    /// </summary>
    [Theory]
    [InlineData(0f, -5f, 5f, 0f)]
    [InlineData(9f, -5f, 5f, 5f)]
    [InlineData(3f, 4f, -2f, 1f)]   // inverted limits: centred, no throw
    [InlineData(float.NaN, 0f, 1f, 0f)]
    public void Clamping_never_throws_and_centres_inverted_limits(float v, float min, float max, float expected)
    {
        float r = CameraClamp.Safe(v, min, max);
        // NaN is accepted either as NaN or as the expected 0, so that row only demands that the
        // call returns without throwing.
        if (float.IsNaN(v)) Assert.True(float.IsNaN(r) || r == expected);
        else Assert.Equal(expected, r);
    }

    [Fact]
    public void Camera_bounds_narrower_than_the_view_force_the_centre()
    {
        // The home scene must be up because f.Camera is read through the GameManager instance.
        var f = new GameFixture().StartHome();
        var go = f.World.CreateObject("CamCtl");
        var move = go.AddComponent<CameraMoveSmooth>();
        var ctl = new CameraController { minBounds = new Vector2(-2, -2), maxBounds = new Vector2(2, 2), _cameraMoveSmooth = move };
        go.AddComponent(ctl);
        f.Host.Step();
        // At 540 by 960 the camera's half height is 6.4, so its half width is 6.4 * 0.5625 = 3.6.
        // Bounds of -2 to 2 shrink to a range from 1.6 to -1.6, which is inverted, and the result
        // is the middle, 0. The Z of 0 passed in comes back as -10.
        var p = ctl.CalculateClampedTargetPosition(new Vector3(10, 10, 0));
        Assert.Equal(0f, p.X);
        Assert.Equal(-10f, p.Z);
        // The mover is given no bounds by the test itself, yet it has to reach the same centre as
        // the controller while keeping Z.
        Assert.Equal(new Vector3(0, 0, p.Z), move.Clamp(new Vector3(10, 10, p.Z)));

        ctl.minBounds = new Vector2(-20, -20); ctl.maxBounds = new Vector2(20, 20);
        var wide = ctl.CalculateClampedTargetPosition(new Vector3(100, -100, 0));
        // With room to move, the edge of the view stops at the bounds: X is 20 - 3.6 = 16.4, and Y
        // is -20 + 6.4 - 1.5 = -15.1, so the lower limit lies 1.5 units further down than the view
        // alone would allow. The last argument is the number of decimals compared.
        Assert.Equal(20 - f.Camera.OrthographicSize * 0.5625f, wide.X, 3);
        Assert.Equal(-20 + f.Camera.OrthographicSize - 1.5f, wide.Y, 3);
    }

    /// <summary>
    /// Counts the calls the base class makes to its two hooks, so a test can see which way the
    /// check went.
    /// </summary>
    sealed class FirstPlayTutorial : TutorialBase
    {
        public int Shows, Hides;
        public override void ShowTutorial() => Shows++;
        public override void HideTutorial() => Hides++;
    }

    [Fact]
    public void A_tutorial_shows_on_the_first_play_only()
    {
        var f = new GameFixture();
        var t = new FirstPlayTutorial { _keyLevelName = "G7" };
        f.World.CreateObject("T").AddComponent(t);
        // The two calls together must give one show and one hide. What separates them is the
        // stored flag, whose key is the level name followed by _tutorialShown.
        t.CheckAndStartTutorial();
        t.CheckAndStartTutorial();
        Assert.Equal((1, 1), (t.Shows, t.Hides));
        Assert.Equal(1, f.Store.GetInt("G7_tutorialShown"));
        f.Store.SetInt("G8_tutorialShown", 5); // any non-zero value counts as shown
        var u = new FirstPlayTutorial { _keyLevelName = "G8" };
        f.World.CreateObject("U").AddComponent(u);
        Assert.False(u.IsFirstTimePlaying());
    }

    [Fact]
    public void Swipe_hand_replaces_its_pending_hide()
    {
        var f = new GameFixture();
        var hand = f.World.CreateObject("Hand").AddComponent<TutorialSwipHand>();
        // With the action None the hand must stay hidden even though a duration is given.
        hand.Show(Vector3.Zero, EnumObjectAction.None, 1f);
        Assert.False(hand._isShow);
        // The first tap would hide the hand at 1.0 s. The second comes at 0.8 s and moves the end
        // to 1.8 s, so the hand must still show at 1.3 s and be gone at 1.9 s.
        hand.Show(Vector3.Zero, EnumObjectAction.Tap, 1f);
        f.Host.RunSeconds(0.8f);
        hand.Show(Vector3.One, EnumObjectAction.Tap, 1f);
        f.Host.RunSeconds(0.5f);
        Assert.True(hand._isShow);
        f.Host.RunSeconds(0.6f);
        Assert.False(hand._isShow);
        Assert.False(hand.GameObject.ActiveSelf);
    }

    [Fact]
    public void Loops_play_once_per_clip_up_to_the_free_sources_and_stop_all_frees_them()
    {
        var f = new GameFixture();
        var srcs = new[] { new SilentAudioSource(), new SilentAudioSource() };
        var shots = new[] { new SilentAudioSource(), new SilentAudioSource() };
        var player = new SoundMiniGame { loopSources = srcs, soundSources = shots };
        f.World.CreateObject("Sfx").AddComponent(player);
        // Rain takes the first source, and its repeat is ignored, volume included, which is why
        // srcs[0] still has volume 1 and not 0.2. Wind takes the second source, so fire finds none
        // free and is dropped without an error.
        player.PlayLoop("rain"); player.PlayLoop("rain", 0.2f); player.PlayLoop("wind"); player.PlayLoop("fire");
        Assert.True(player.IsLooping("rain") && player.IsLooping("wind"));
        Assert.False(player.IsLooping("fire"));
        Assert.Equal(1f, srcs[0].Volume);
        player.StopLoopAll();
        Assert.Equal(2, player.FreeLoopSources);
        // Fire was refused before, so its success now shows that the sources really became usable
        // again and that the refused request did not block the clip.
        player.PlayLoop("fire");
        Assert.True(player.IsLooping("fire"));
        player.PlayShot("a"); player.PlayShot("b"); player.PlayShot("c");
        // Shot a goes to source 0, b to source 1 and c back to source 0, hence the counts 2 and 1.
        Assert.Equal((2, 1), (shots[0].OneShots, shots[1].OneShots)); // used in turn

        PrefData.IsSoundOn = false;
        // The check comes after UpdateMute, the call that brings loop and shot sources in line
        // with the stored setting.
        player.UpdateMute();
        Assert.True(srcs.All(s => s.Mute) && shots.All(s => s.Mute));
    }

    sealed class CountingVibration : IVibration { public List<int> Calls = new(); public void Vibrate(int ms) => Calls.Add(ms); }

    [Fact]
    public void Vibration_is_always_fifty_milliseconds()
    {
        var f = new GameFixture();
        var v = new CountingVibration();
        // The recorder is registered before the player is created, so the player finds it whether
        // it looks the service up early or at the moment of vibrating.
        f.World.SetService<IVibration>(v);
        var player = f.World.CreateObject("Sfx").AddComponent<SoundMiniGame>();
        // The two calls pass very different arguments, and both must end as 50 ms.
        player.PlayVibrate(0.85f, 0.05f);
        player.PlayVibrate(0, 99);
        Assert.Equal(new[] { 50, 50 }, v.Calls);
    }

    /// <summary>
    /// The number is read after a G, and the first match wins, so xG3G4 gives 3. Text without such
    /// a number and null both give 0 and do not throw.
    /// </summary>
    [Theory]
    [InlineData("G12_Level", 12)]
    [InlineData("xG3G4", 3)]
    [InlineData("level", 0)]
    [InlineData(null, 0)]
    public void Level_identifiers_give_their_number(string? text, int n) => Assert.Equal(n, SO_DataListLevel.GetIndexLevel(text));

    [Fact]
    public void Catalogue_and_step_data_load_from_the_data_folder_and_bad_files_fall_back()
    {
        var log = new MemoryLog();
        var cat = LevelDataLoader.LoadCatalogue(GameFixture.DataRoot, log);
        Assert.NotEmpty(cat.so_dataLevelList);
        // Indexes must run 1, 2, 3 and so on in list order, without gaps or duplicates.
        Assert.Equal(Enumerable.Range(1, cat.Count), cat.so_dataLevelList.Select(e => e.index));
        Assert.DoesNotContain(cat.so_dataLevelList, e => e._objLevel == TestLevel.TemplateName); // tests bring their own entry
        var steps = LevelDataLoader.LoadSteps(GameFixture.DataRoot, TestLevel.TemplateName, log)!;
        // Steps are read by position from zero: position 0 gives the hint numbered 1. Position 5
        // gives an empty string and position -1 gives null, so callers get a value to test and no
        // exception.
        Assert.Equal("TestLevel_Hint_1", steps.GetStepTutorial(0));
        Assert.Equal("", steps.GetStepDescribes(5));
        Assert.Null(steps.GetStepClipSpeech(-1));

        var dir = Directory.CreateTempSubdirectory();
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "levels", "steps"));
            // The catalogue is cut off before its closing brackets, while Bad.json is valid JSON
            // of the wrong shape, an array where an object belongs. The first must give an empty
            // catalogue and the second null.
            File.WriteAllText(Path.Combine(dir.FullName, "levels", "catalogue.json"), "{ \"so_dataLevelList\": [ {\"_so_timePlay\": \"x\"} ");
            File.WriteAllText(Path.Combine(dir.FullName, "levels", "steps", "Bad.json"), "[]");
            Assert.Empty(LevelDataLoader.LoadCatalogue(dir.FullName, log).so_dataLevelList);
            Assert.Null(LevelDataLoader.LoadSteps(dir.FullName, "Bad", log));
            // A step name that climbs out of the steps folder gives null, just as unusable data
            // does.
            Assert.Null(LevelDataLoader.LoadSteps(dir.FullName, "../escape", log));
            // The three failed loads must leave at least one line each. The bound is a minimum
            // because the earlier loads write to the same log.
            Assert.True(log.Lines.Count >= 3);
        }
        finally { dir.Delete(true); }
    }
}

/// <summary>
/// Checks that a button swallows a second tap that follows too soon, for both the listener and the
/// sound. The home scene is started first because the click sound's name is set on SoundHome.
/// </summary>
public sealed class ButtonTests
{
    [Fact]
    public void Two_taps_within_the_delay_give_one_click_and_one_click_sound()
    {
        var f = new GameFixture().StartHome();
        var home = SoundHome.instance!;
        home._onclick = "click";
        var audio = (Platform.Audio.NullAudio)Platform.Audio.AudioSystem.Of(f.World);
        int ClickSounds() => audio.Played.Count(n => n == "click");
        var button = f.World.CreateObject("Btn").AddComponent<ButtonEffectLogic>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The taps fall at 0 s, 0.1 s and 0.25 s. The second is swallowed and the third counts, so
        // the button must accept taps again somewhere between 0.1 and 0.25 s after the accepted
        // one.
        button.Click();
        f.Host.RunSeconds(0.1f);
        button.Click();
        Assert.Equal(1, clicks);
        Assert.Equal(1, ClickSounds());
        f.Host.RunSeconds(0.15f);
        button.Click();
        Assert.Equal(2, clicks);
    }
}

/// <summary>
/// Covers picking and dragging of overlapping objects, and the wrap-around of a scrolling
/// background. The drag test feeds a scripted pointer whose actions take effect when the host
/// steps.
/// </summary>
public sealed class DragControlTests
{
    /// <summary>
    /// A minimal draggable that counts press and release calls, so a test can tell which of two
    /// overlapping objects was picked.
    /// </summary>
    sealed class Key : Component, IPreciseDraggable
    {
        public bool IsUsable { get; set; } = true;
        public int Downs, Ups;
        public void OnMouseDownObjActivate() => Downs++;
        public void OnMouseUpObjActivate() => Ups++;
    }

    /// <summary>
    /// Objects start at the origin with a 2 by 2 box, so two keys made here overlap completely and
    /// only the sorting order can decide between them.
    /// </summary>
    static Key MakeKey(GameFixture f, string name, int order)
    {
        var go = f.World.CreateObject(name);
        go.AddComponent(new Platform.Physics.BoxCollider2D { Size = new Vector2(2, 2) });
        go.AddComponent<SpriteRenderer>().SortingOrder = order;
        return (Key)go.AddComponent(new Key());
    }

    [Fact]
    public void The_key_drawn_on_top_is_picked_and_follows_the_finger()
    {
        var f = new GameFixture().StartHome();
        var p = new Platform.Input.PointerScript(f.Host);
        f.World.CreateObject("Drag").AddComponent<DragAndDropoObjPrecisely>();
        var low = MakeKey(f, "Low", 1);
        var high = MakeKey(f, "High", 5);
        p.Press(Vector2.Zero); p.Step();
        Assert.Equal((1, 0), (high.Downs, low.Downs));
        // Sixty steps give the key time to catch up with the finger, and the comparison allows one
        // decimal of rounding. The lower key must not have moved at all.
        p.MoveTo(new Vector2(3, 0)); p.Step(60);
        Assert.Equal(3f, high.Transform.Position.X, 1);
        Assert.Equal(0f, low.Transform.Position.X);
        p.Release(); p.Step();
        Assert.Equal(1, high.Ups);
    }

    [Fact]
    public void Tiles_leaving_on_the_left_come_back_on_the_right()
    {
        var f = new GameFixture();
        var root = f.World.CreateObject("Bg");
        var tiles = Enumerable.Range(0, 3).Select(i => f.World.CreateObject($"T{i}", root.Transform).Transform).ToArray();
        var s = new BackgroundScroller { images = tiles, imageWidth = 4f, scrollSpeed = 2f };
        // The tiles all start at the same place, so the scroller itself has to lay them out 4
        // units apart.
        root.AddComponent(s);
        f.Host.Step();
        f.Host.RunSeconds(2.5f); // 5 units: the first tile wraps once
        // Measured from the first tile's start, 0, 4 and 8 move to -5, -1 and 3, and the first
        // tile then jumps by the strip length of 12 to 7. Sorting is needed because the wrap
        // changes which tile is leftmost, and the gaps must still be 4.
        var xs = tiles.Select(t => t.LocalPosition.X).OrderBy(x => x).ToArray();
        Assert.Equal(4f, xs[1] - xs[0], 2);
        Assert.Equal(4f, xs[2] - xs[1], 2);
    }
}
