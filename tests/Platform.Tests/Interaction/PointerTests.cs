/*
 * Checks how finger input becomes pointer events on world objects, and how finger movement becomes
 * gesture values. Input is queued on a scripted source, a step of the host runs the frame that
 * reads it, and handler components write down what reached them, so a queued press, move or
 * release shows only after a step. Scene holds the host, a camera, the pointer script and one log
 * shared by its boxes, which makes the order of events across objects visible. Rig is the
 * counterpart for the gesture helpers and reads fingers from an input state system instead of from
 * handlers.
 */
using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;

namespace Platform.Tests.Interaction;

/// <summary>
/// Writes each pointer call as kind and object name, for example "down:front". A list handed in
/// lets several objects write to one log in call order; AddComponent&lt;PointerLog&gt;() uses the
/// parameterless constructor and so gets a list of its own.
/// </summary>
sealed class PointerLog : Component, IPointerHandler
{
    public readonly List<string> Events;
    public PointerLog() : this(new List<string>()) { }
    public PointerLog(List<string> shared) => Events = shared;
    /// <summary>
    /// Overwritten by each event, so after a tap it holds the position of the release.
    /// </summary>
    public Vector2 LastWorld;
    public void OnPointerDown(PointerEvent e) { Events.Add($"down:{GameObject.Name}"); LastWorld = e.WorldPosition; }
    public void OnDrag(PointerEvent e) { Events.Add($"drag:{GameObject.Name}"); LastWorld = e.WorldPosition; }
    public void OnPointerUp(PointerEvent e) { Events.Add($"up:{GameObject.Name}"); LastWorld = e.WorldPosition; }
}

/// <summary>The user interface covers the screen's top 100 pixels.</summary>
sealed class TopBarUi : IUiHitTest
{
    /// <summary>
    /// Screen y grows downwards from the top edge, so 99.9 is on the bar and 100 is just below it.
    /// </summary>
    public bool IsOverUi(Vector2 screen) => screen.Y < 100;
}

/// <summary>Follows the finger while held, like a draggable object.</summary>
sealed class Draggable : Component, IPointerHandler
{
    /// <summary>
    /// World offset from the object's position to the finger, taken at the press. It keeps the
    /// object from jumping to the finger: with the object at x 2 and a press at 2.2, a finger at
    /// 5.2 puts the object at 5.
    /// </summary>
    Vector2 _grab;
    public void OnPointerDown(PointerEvent e) { var p = Transform.Position; _grab = e.WorldPosition - new Vector2(p.X, p.Y); }
    /// <summary>
    /// Writes z as 0, so an object at another depth moves to depth 0 on its first drag.
    /// </summary>
    public void OnDrag(PointerEvent e) => Transform.Position = new Vector3(e.WorldPosition - _grab, 0);
}

public class PointerTests
{
    sealed class Scene
    {
        public readonly HeadlessHost Host = new();
        public readonly PointerScript Pointer;
        public readonly List<string> Log = new();
        public World World => Host.World;

        public Scene(float cameraX = 0f)
        {
            var cam = World.CreateObject("camera");
            cam.Transform.LocalPosition = new Vector3(cameraX, 0, -10);
            // Half the visible height: 10 world units fill the 960 pixels of the default screen,
            // which gives the 96 pixels per unit used in the numbers below.
            cam.AddComponent<Camera>().OrthographicSize = 5f;
            Pointer = new PointerScript(Host);
        }

        /// <summary>
        /// Makes a square centred on (x, y): size 4 at x 2 covers 0 to 4. The sorting order decides
        /// which box gets a press where boxes overlap.
        /// </summary>
        public GameObject Box(string name, float x, float y, float size, int order, Transform? parent = null)
        {
            var go = World.CreateObject(name, parent);
            go.Transform.LocalPosition = new Vector3(x, y, 0);
            go.AddComponent<BoxCollider2D>().Size = new Vector2(size, size);
            go.AddComponent<Sorting>().SortingOrder = order;
            go.AddComponent(new PointerLog(Log));
            return go;
        }
    }

    [Fact]
    public void Press_goes_to_the_topmost_collider_and_drag_and_release_stay_with_it()
    {
        var s = new Scene(cameraX: 2f);
        s.Box("back", 2, 0, 4, order: 1);
        s.Box("front", 2, 0, 1, order: 5);
        s.Box("elsewhere", 6, 0, 1, order: 9);
        s.Host.Step();

        // Both "back" (x 0 to 4) and "front" (x 1.5 to 2.5) lie under this point, and order 5
        // beats order 1.
        s.Pointer.Press(new Vector2(2.2f, 0.1f)); s.Host.Step();
        // The order 9 under the finger changes nothing while "front" is held. Two frames give two
        // drag events, the second without any movement.
        s.Pointer.MoveTo(new Vector2(6f, 0f)); s.Host.Step(2);        // over another collider now
        s.Pointer.Release(); s.Host.Step();
        Assert.Equal(new[] { "down:front", "drag:front", "drag:front", "up:front" }, s.Log);

        s.Log.Clear();
        // Tap runs the frames it needs by itself, so no step follows, and it causes no drag
        // between down and up.
        s.Pointer.Tap(new Vector2(3.5f, 1.5f));                        // only the big one is there
        Assert.Equal(new[] { "down:back", "up:back" }, s.Log);
        s.Log.Clear();
        s.Pointer.Tap(new Vector2(-2.5f, 0f));                          // nothing there
        Assert.Empty(s.Log);
    }

    [Fact]
    public void Press_world_position_comes_through_the_camera()
    {
        var s = new Scene(cameraX: 3f);
        var go = s.Box("thing", 3.5f, -1f, 1, 0);
        // The script takes a world point and turns it into screen input, and the event carries it
        // turned back into world units. With the camera at x 3, leaving its position out of one of
        // the two conversions would put the result 3 units off.
        s.Pointer.Tap(new Vector2(3.7f, -1.2f));
        var log = go.GetComponent<PointerLog>()!;
        Assert.Equal(3.7f, log.LastWorld.X, 3);
        Assert.Equal(-1.2f, log.LastWorld.Y, 3);
    }

    [Fact]
    public void The_user_interface_blocks_presses_but_not_a_drag_already_started()
    {
        var s = new Scene();
        s.World.SetService<IUiHitTest>(new TopBarUi());
        // Screen y < 100 is world y > 5 - 100/96.
        s.Box("under-bar", 0, 4.6f, 1, 0);
        s.Box("free", 0, 0, 1, 0);
        s.Host.Step();

        // World y 4.6 is screen y (5 - 4.6) * 96 = 38.4, inside the bar's 100 pixels.
        s.Pointer.Tap(new Vector2(0, 4.6f));
        Assert.Empty(s.Log);

        // A finger that went down over the bar and slides onto an object presses nothing.
        s.Pointer.Input.Press(new Vector2(270, 50)); s.Host.Step();
        // For three frames the finger is over "free", yet no press is handed out late: what a
        // finger holds is settled when it goes down.
        s.Pointer.MoveTo(Vector2.Zero); s.Host.Step(3);
        s.Pointer.Release(); s.Host.Step();
        Assert.Empty(s.Log);

        // A drag that started on the object keeps going when the finger passes over the bar.
        s.Pointer.Press(Vector2.Zero); s.Host.Step();
        // Input.MoveTo takes screen pixels, while Pointer.MoveTo takes world units. The interface
        // test does not cut off a finger that already holds an object.
        s.Pointer.Input.MoveTo(new Vector2(270, 50)); s.Host.Step();
        s.Pointer.Release(); s.Host.Step();
        Assert.Equal(new[] { "down:free", "drag:free", "up:free" }, s.Log);
    }

    [Fact]
    public void A_real_interface_panel_blocks_presses_on_the_world_below_it()
    {
        var s = new Scene();
        var canvas = Platform.Ui.UiFactory.Canvas(s.World, "hud", sortOrder: 10);
        // Covers screen y 0 to 200, which is world y above 5 - 200/96, about 2.9.
        Platform.Ui.UiFactory.Image(canvas.Transform, "bar", 0, 0, 540, 200, Platform.Rendering.Color.White);
        s.Box("under-bar", 0, 4f, 1, 0);         // screen y about 96, under the bar
        // World y -1 is screen y 576, clear of the bar.
        s.Box("below", 0, -1f, 1, 0);
        s.Host.Step(2);                            // the canvas lays out and records its hit areas
        s.Pointer.Tap(new Vector2(0, 4f));
        s.Pointer.Tap(new Vector2(0, -1f));
        Assert.Equal(new[] { "down:below", "up:below" }, s.Log);
        canvas.Interactable = false;               // a switched-off interface lets presses through
        s.Host.Step();
        s.Pointer.Tap(new Vector2(0, 4f));
        // The two entries from the tap on "below" are still in the log, so the new press is at
        // index 2.
        Assert.Equal("down:under-bar", s.Log[2]);
    }

    [Fact]
    public void A_disabled_or_deactivated_collider_is_not_pressed_and_a_held_object_can_be_destroyed()
    {
        var s = new Scene();
        var a = s.Box("a", 0, 0, 1, 0);
        s.Host.Step();
        a.GetComponent<BoxCollider2D>()!.Enabled = false;
        s.Pointer.Tap(Vector2.Zero);
        a.GetComponent<BoxCollider2D>()!.Enabled = true;
        // The collider is switched on again first, so the next tap misses only because the object
        // is inactive.
        a.SetActive(false);
        s.Pointer.Tap(Vector2.Zero);
        Assert.Empty(s.Log);

        a.SetActive(true);
        s.Pointer.Press(Vector2.Zero); s.Host.Step();
        // The object still exists while this frame hands out events, so it gets one drag. By the
        // release it is gone: no up event comes, and the dispatcher no longer holds it.
        s.World.Destroy(a); s.Host.Step();
        s.Pointer.Release(); s.Host.Step();
        Assert.Equal(new[] { "down:a", "drag:a" }, s.Log);   // the destroy lands at the end of that frame
        Assert.Null(s.Pointer.Dispatcher.Pressed());
    }

    [Fact]
    public void Scripted_drag_by_name_moves_an_object_onto_a_trigger()
    {
        var s = new Scene();
        var key = s.World.CreateObject("key");
        key.Transform.LocalPosition = new Vector3(-2, 0, 0);
        key.AddComponent<CircleCollider2D>().Radius = 0.3f;
        key.AddComponent<Draggable>();
        var log = key.AddComponent<TriggerLog>();
        var door = s.World.CreateObject("door"); door.Tag = "Player";
        door.Transform.LocalPosition = new Vector3(2, 1, 0);
        var trigger = door.AddComponent<BoxCollider2D>(); trigger.IsTrigger = true;
        s.Host.Step();

        // Finds both objects by name and runs the frames itself. The key enters the door's trigger
        // once on the way, hence a single event.
        s.Pointer.Drag("key", "door", frames: 10, settleFrames: 2);
        Assert.Equal(new[] { "key+door" }, log.Events);
        var p = key.Transform.Position;
        // To two decimals the key ends at the door's own position, so an offset left over from the
        // grab would show here.
        Assert.Equal(2f, p.X, 2); Assert.Equal(1f, p.Y, 2);
    }

    [Fact]
    public void Tapping_an_object_by_name_finds_a_point_where_it_is_on_top()
    {
        var s = new Scene();
        s.Box("under", 0, 0, 2, order: 0);
        s.Box("cover", -0.3f, 0, 1.6f, order: 3);     // leaves a strip of 'under' uncovered on the right
        s.Host.Step();
        // The middle of "under" is no use, because "cover" spans x -1.1 to 0.5 there and has the
        // higher order. The script has to find a point such as x 0.75, which "under" alone covers.
        s.Pointer.Tap("under");
        Assert.Equal(new[] { "down:under", "up:under" }, s.Log);
    }

    [Fact]
    public void A_world_with_colliders_answers_the_pointer_without_further_set_up()
    {
        var host = new HeadlessHost();
        var w = host.World;
        var go = w.CreateObject("thing");
        go.AddComponent<BoxCollider2D>();
        var log = go.AddComponent<PointerLog>();
        var input = new ScriptedInput(w);
        // An input source is the one thing registered here; there is no camera and no pointer
        // script, and the events still have to arrive.
        w.SetService<IInputSource>(input);
        input.Press(new Vector2(270, 480)); host.Step();
        input.Release(); host.Step();
        Assert.Equal(new[] { "down:thing", "up:thing" }, log.Events);
        _ = new PointerScript(host);                 // joining later adds no second dispatcher
        input.Press(new Vector2(270, 480)); host.Step();
        // This press adds one entry to the two before it. A second dispatcher reading the same
        // input would make the count 4.
        Assert.Equal(3, log.Events.Count);
    }

    [Fact]
    public void Two_fingers_hold_two_objects()
    {
        var s = new Scene();
        s.Box("left", -1, 0, 1, 0);
        s.Box("right", 1, 0, 1, 0);
        s.Host.Step();
        s.Pointer.Press(new Vector2(-1, 0), finger: 0);
        s.Pointer.Press(new Vector2(1, 0), finger: 1);
        s.Host.Step();
        s.Pointer.Release(finger: 0); s.Host.Step();
        s.Pointer.Release(finger: 1); s.Host.Step();
        // One step delivers both presses, finger 0 first. Releasing finger 0 ends only its own
        // hold, so in that same frame "right" still gets a drag.
        Assert.Equal(new[] { "down:left", "down:right", "up:left", "drag:right", "up:right" }, s.Log);
    }
}

public class GestureTests
{
    /// <summary>
    /// Rows hold speed, frame time and expected factor. For -5 and 0.1 the bare formula gives 1 -
    /// exp(0.5), about -0.65, which is held at 0.
    /// </summary>
    public static TheoryData<float, float, float> Dampening => new()
    {
        { 10f, 1f / 60f, 1f - MathF.Exp(-10f / 60f) },   // about 15 % a frame at 60 fps
        { 10f, 0f, 0f },
        { 0f, 0.5f, 0f },
        { 1000f, 1f, 1f },
        { -5f, 0.1f, 0f },                                 // clamped into [0, 1]
    };

    [Theory, MemberData(nameof(Dampening))]
    public void Dampen_factor_is_one_minus_exp_of_speed_times_frame_time(float speed, float dt, float expected)
        => Assert.Equal(expected, Gestures.DampenFactor(speed, dt), 5);

    [Fact]
    public void Smoothing_reaches_the_same_place_at_any_frame_rate()
    {
        float Run(int fps)
        {
            float x = 0f, dt = 1f / fps;
            // Each step leaves exp(-10 * dt) of the distance. Over half a second that multiplies
            // up to exp(-5), in 15 steps or in 60, so both runs end near 9.93. A plain 10 * dt as
            // the factor would end near 9.98 and 9.95.
            for (int i = 0; i < fps / 2; i++) x += (10f - x) * Gestures.DampenFactor(10f, dt);
            return x;
        }
        Assert.Equal(Run(30), Run(120), 3);
    }

    /// <summary>
    /// Fingers is a reused buffer: GetFingers empties and refills it, and the measuring calls read
    /// it. Call GetFingers after the step whose fingers are wanted.
    /// </summary>
    sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly ScriptedInput Input;
        public readonly InputState State = new();
        public readonly List<Finger> Fingers = new();
        public readonly Camera Camera;
        public Rig()
        {
            Host.World.AddSystem(State);
            Input = new ScriptedInput(Host.World);
            Host.World.SetService<IInputSource>(Input);
            Host.World.SetService<IUiHitTest>(new TopBarUi());
            Camera = Host.World.CreateObject("cam").AddComponent<Camera>();
        }
    }

    [Fact]
    public void Finger_filters_drop_ui_fingers_and_enforce_the_count()
    {
        var r = new Rig();
        r.Input.Press(0, new Vector2(100, 50));      // over the bar
        r.Input.Press(1, new Vector2(200, 500));
        r.Host.Step();
        // The flag drops fingers that are over the interface; the number is the count that must be
        // present, with 0 for no demand.
        Assert.Equal(2, Gestures.GetFingers(r.State, false, 0, r.Fingers));
        Assert.Equal(1, Gestures.GetFingers(r.State, true, 0, r.Fingers));
        Assert.Equal(1, r.Fingers[0].Id);
        // Only finger 1 passes the interface filter, and one is not the two asked for, so the
        // answer is 0 and not 1.
        Assert.Equal(0, Gestures.GetFingers(r.State, true, 2, r.Fingers));
        Assert.Equal(2, Gestures.GetFingers(r.State, false, 2, r.Fingers));
        r.Input.Release(1); r.Host.Step();
        Assert.Equal(0, Gestures.GetFingers(r.State, true, 0, r.Fingers));   // a lifting finger no longer counts
    }

    [Fact]
    public void World_drag_delta_and_pinch_ratio()
    {
        var r = new Rig();
        r.Camera.OrthographicSize = 5f;                  // 96 pixels per unit on the default screen
        r.Input.Press(0, new Vector2(200, 500)); r.Input.Press(1, new Vector2(300, 500));
        r.Host.Step();
        r.Input.MoveTo(0, new Vector2(200 + 96, 500)); r.Input.MoveTo(1, new Vector2(300 + 96, 500 - 96));
        r.Host.Step();
        Gestures.GetFingers(r.State, true, 0, r.Fingers);
        // The result is the mean movement. (96, 0) and (96, -96) pixels average to (96, -48), and
        // at 96 pixels per unit with y turned upwards that is (1, 0.5).
        var d = Gestures.GetWorldDelta(r.Fingers, r.Camera, 10f);
        Assert.Equal(1f, d.X, 4); Assert.Equal(0.5f, d.Y, 4);

        // Spread doubles: the ratio halves a size (zoom in).
        r.Input.MoveTo(0, new Vector2(150, 500)); r.Input.MoveTo(1, new Vector2(350, 500)); r.Host.Step();
        // The ratio is the last frame's spread over this frame's, so the step before was needed to
        // set a known spread of 200. Here it becomes 400, and 200 / 400 is 0.5.
        r.Input.MoveTo(0, new Vector2(50, 500)); r.Input.MoveTo(1, new Vector2(450, 500)); r.Host.Step();
        Gestures.GetFingers(r.State, true, 0, r.Fingers);
        Assert.Equal(0.5f, Gestures.GetPinchRatio(r.State, r.Fingers, 0.1f), 4);

        // One finger: the wheel stands in, scaled by its sensitivity; no wheel, no change.
        r.Input.Release(1); r.Host.Step();
        // The wheel ratio is 1 minus wheel times sensitivity: 1 - 2 * 0.1 = 0.8 here, and 1 + 0.1
        // = 1.1 for the -1 below.
        r.Input.PendingWheel = 2f; r.Host.Step();
        Gestures.GetFingers(r.State, true, 0, r.Fingers);
        Assert.Equal(0.8f, Gestures.GetPinchRatio(r.State, r.Fingers, 0.1f), 4);
        r.Input.PendingWheel = -1f; r.Host.Step();
        Assert.Equal(1.1f, Gestures.GetPinchRatio(r.State, r.Fingers, 0.1f), 4);
        // A wheel amount counts for one frame, so a step without a new one brings the ratio back
        // to exactly 1.
        r.Host.Step();
        Assert.Equal(1f, Gestures.GetPinchRatio(r.State, r.Fingers, 0.1f));
    }
}
