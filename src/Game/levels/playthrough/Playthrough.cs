using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Game.Core;
using Game.Levels.Type2;
using Game.Screens;
using Platform.Core;
using Platform.Input;
using Platform.Physics;

namespace Game.Levels.Playthrough;

#pragma warning disable IDE1006 // the script files' own field names
/// <summary>
/// A scripted playthrough (data/playthroughs/&lt;Level&gt;.&lt;name&gt;.json): the level to open, what must come out
/// ("win", or "replay": the time-up offer's replay reopened the level), and the steps:
/// <c>{"tap": "Drawer"}</c>, <c>{"drag": "Key", "to": "Box"}</c> (object paths under the level root),
/// <c>{"wait": 0.6}</c> (seconds of game time), <c>{"waitFor": "timeUp", "timeout": 200}</c> (running, timeUp, won,
/// hint) and <c>{"press": "timeUpReplay"}</c> or <c>{"press": "hint"}</c>.
/// </summary>
public sealed class PlaythroughScript
{
    public string level { get; set; } = "";
    public string expect { get; set; } = "win";
    public string? comment { get; set; }
    public List<PlayStep> steps { get; set; } = new();

    static readonly JsonSerializerOptions s_json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static readonly string[] Conditions = { "running", "timeUp", "won", "hint" };
    public static readonly string[] Buttons = { "timeUpReplay", "hint" };

    /// <summary>Reads and checks a script; a malformed one gives a clear message and no script.</summary>
    public static PlaythroughScript? Parse(string json, out string? error)
    {
        PlaythroughScript? s;
        try { s = JsonSerializer.Deserialize<PlaythroughScript>(json, s_json); }
        catch (JsonException e) { error = $"not a playthrough script: {e.Message}"; return null; }
        if (s == null || string.IsNullOrWhiteSpace(s.level)) { error = "the script names no level"; return null; }
        if (s.expect is not ("win" or "replay")) { error = $"unknown expectation '{s.expect}' (win or replay)"; return null; }
        for (int i = 0; i < s.steps.Count; i++)
        {
            var st = s.steps[i];
            int kinds = (st.tap != null ? 1 : 0) + (st.drag != null ? 1 : 0) + (st.wait != null ? 1 : 0) + (st.waitFor != null ? 1 : 0) + (st.press != null ? 1 : 0);
            string? bad = kinds != 1 ? "needs exactly one of tap, drag, wait, waitFor, press"
                : st.drag != null && string.IsNullOrEmpty(st.to) ? "a drag needs 'to'"
                : st.wait is < 0 or > 3600 ? "wait must be 0..3600 seconds"
                : st.waitFor != null && Array.IndexOf(Conditions, st.waitFor) < 0 ? $"unknown condition '{st.waitFor}'"
                : st.press != null && Array.IndexOf(Buttons, st.press) < 0 ? $"unknown button '{st.press}'"
                : st.timeout is <= 0 or > 3600 ? "timeout must be 0..3600 seconds"
                : null;
            if (bad != null) { error = $"step {i + 1}: {bad}"; return null; }
        }
        error = null;
        return s;
    }

    public static PlaythroughScript? Load(string path, out string? error)
    {
        try { return Parse(File.ReadAllText(path), out error); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = $"cannot read {path}: {e.Message}"; return null; }
    }

    /// <summary>data/playthroughs/&lt;level&gt;.&lt;name&gt;.json</summary>
    public static string PathFor(string dataRoot, string level, string name) => Path.Combine(dataRoot, "playthroughs", $"{level}.{name}.json");
}

public sealed class PlayStep
{
    public string? tap { get; set; }
    public string? drag { get; set; }
    public string? to { get; set; }
    public float? wait { get; set; }
    public string? waitFor { get; set; }
    public string? press { get; set; }
    /// <summary>Seconds a waitFor may take before the run fails.</summary>
    public float timeout { get; set; } = 30f;
}
#pragma warning restore IDE1006

public enum PlaythroughOutcome { Running, Won, Replayed, Failed }

/// <summary>
/// Plays a script through the real pointer path: screen positions go into <see cref="ScriptedInput"/>, the input
/// system samples them, the pointer dispatcher finds the topmost collider and the objects react as to a finger.
/// <see cref="Tick"/> is called once per frame before the world steps (a headless loop or a component's update).
/// The runner first opens the level at <see cref="LevelNumber"/> once the home screen is up.
/// </summary>
public sealed class PlaythroughRunner
{
    readonly World _world;
    readonly PlaythroughScript _script;
    readonly IEnumerator _run;
    readonly List<Collider2D> _colliders = new();
    ScriptedInput? _input;

    /// <param name="openLevel">False when the level is already running (the script starts on it at once).</param>
    public PlaythroughRunner(World world, PlaythroughScript script, int levelNumber = 1, bool openLevel = true)
    {
        _world = world;
        _script = script;
        LevelNumber = levelNumber;
        _openLevel = openLevel;
        _run = Run();
    }

    readonly bool _openLevel;

    public int LevelNumber { get; }
    public PlaythroughOutcome Outcome { get; private set; }
    public string Message { get; private set; } = "";
    public bool Done => Outcome != PlaythroughOutcome.Running;
    /// <summary>Game seconds from the level's start to the result.</summary>
    public float PlaySeconds { get; private set; }
    /// <summary>The level as the script found it (the first opening).</summary>
    public LevelBase? FirstLevel { get; private set; }
    /// <summary>Steps completed so far.</summary>
    public int StepsDone { get; private set; }

    /// <summary>Advances the script by one frame; false once it has finished.</summary>
    public bool Tick()
    {
        if (Done) return false;
        try
        {
            if (!_run.MoveNext() && !Done) Fail("the script ended without a result");
        }
        catch (InvalidOperationException e) { Fail(e.Message); }
        return !Done;
    }

    void Fail(string why) { Outcome = PlaythroughOutcome.Failed; Message = why; _input?.Release(0); }

    ScriptedInput Input
    {
        get
        {
            if (_input != null) return _input;
            if (_world.GetService<IInputSource>() is ScriptedInput si) _input = si;
            else { _input = new ScriptedInput(_world); _world.SetService<IInputSource>(_input); }
            return _input;
        }
    }

    static LevelBase? Live => LevelManager._currentObjLevel;

    IEnumerator Run()
    {
        _ = Input;
        // Open the level once the home screen is up.
        float waited = 0f;
        while (_openLevel && (GameManager.instance == null || UiManager.instance == null || GameManager._levelState != EnumLevelState.Selected || !(UiManager.instance._popupHome?._isShow ?? false)))
        {
            waited += HeadlessHost.FrameSeconds;
            if (waited > 60f) { Fail("the home screen never came up"); yield break; }
            yield return null;
        }
        if (_openLevel) GameManager.instance!.PlayLevel(LevelNumber);
        foreach (var _ in WaitFor("running", 30f)) yield return null;
        if (Done) yield break;
        FirstLevel = Live;
        if (FirstLevel == null || FirstLevel.GetType().Name != _script.level)
        {
            Fail($"level number {LevelNumber} opened {FirstLevel?.GetType().Name ?? "nothing"}, not {_script.level}");
            yield break;
        }
        double started = _world.Clock.Time;

        foreach (var step in _script.steps)
        {
            IEnumerable frames = step switch
            {
                { tap: { } t } => Tap(t),
                { drag: { } d } => Drag(d, step.to!),
                { wait: { } s } => Wait(s),
                { waitFor: { } c } => WaitFor(c, step.timeout),
                { press: { } b } => Press(b),
                _ => Array.Empty<object>(),
            };
            foreach (var _ in frames) { if (Done) yield break; yield return null; }
            if (Done) yield break;
            StepsDone++;
        }

        if (_script.expect == "win")
        {
            foreach (var _ in WaitFor("won", 10f)) yield return null;
            if (Done) yield break;
            PlaySeconds = (float)(_world.Clock.Time - started);
            Outcome = PlaythroughOutcome.Won;
            Message = $"{_script.level} won in {PlaySeconds:F1} s";
        }
        else
        {
            var live = Live;
            if (live == null || live == FirstLevel || GameManager._levelState != EnumLevelState.InProgress)
            {
                Fail("the level was not reopened and running after the replay");
                yield break;
            }
            PlaySeconds = (float)(_world.Clock.Time - started);
            Outcome = PlaythroughOutcome.Replayed;
            Message = $"{_script.level} ran out of time and was replayed ({live.currentTime} s on the new countdown)";
        }
    }

    bool Holds(string condition) => condition switch
    {
        // Running and reachable: the loading curtain has gone (it takes taps while it is still opening).
        "running" => GameManager._levelState == EnumLevelState.InProgress && Live != null && !(UiManager.instance?._popupLoading?.GameObject.ActiveInHierarchy ?? false),
        "timeUp" => UiManager.instance?._popupAdditionalTime?._isShow ?? false,
        "won" => GameManager._levelState == EnumLevelState.Completed && (UiManager.instance?._PopupWinGame?._isShow ?? false),
        "hint" => UiManager.instance?._popupHint?._isShow ?? false,
        _ => false,
    };

    IEnumerable WaitFor(string condition, float timeout)
    {
        float t = 0f;
        while (!Holds(condition))
        {
            if (t > timeout) { Fail($"'{condition}' did not happen within {timeout} s"); yield break; }
            t += HeadlessHost.FrameSeconds;
            yield return null;
        }
    }

    IEnumerable Wait(float seconds)
    {
        int frames = (int)MathF.Round(seconds / HeadlessHost.FrameSeconds);
        for (int i = 0; i < frames; i++) yield return null;
    }

    IEnumerable Tap(string path)
    {
        var go = Require(path);
        if (go == null) yield break;
        foreach (var f in BringIntoView(go)) yield return f;
        if (Done) yield break;
        var p = Screen(PointOn(go));
        Input.Press(0, p);
        yield return null;
        Input.Release(0);
        yield return null;
        yield return null;
    }

    IEnumerable Drag(string path, string onto)
    {
        var item = Require(path);
        var target = item == null ? null : Require(onto);
        if (item == null || target == null) yield break;
        foreach (var f in BringIntoView(item)) yield return f;
        if (Done) yield break;
        var from = PointOn(item);
        var to = CenterOf(target);
        Input.Press(0, Screen(from));
        yield return null;
        const int moves = 20;
        for (int i = 1; i <= moves; i++) { Input.MoveTo(0, Screen(Vector2.Lerp(from, to, (float)i / moves))); yield return null; }
        for (int i = 0; i < 30; i++) yield return null;
        Input.Release(0);
        yield return null;
        yield return null;
    }

    IEnumerable Press(string button)
    {
        switch (button)
        {
            case "hint":
                // The in-game screen's hint button (the free one on level number 1); without that screen, the
                // level's hint as the button would ask for it.
                var play = UiManager.instance?._popupGamePlay as PopupGamePlay;
                var b = play?._btnFreeHint is { IsActiveAndEnabled: true } free ? free : play?._btnAdsHint;
                if (b == null || !b.IsActiveAndEnabled) { Live?.ShowHint(); yield return null; break; }
                foreach (var f in TapUi(b)) yield return f;
                break;
            case "timeUpReplay":
                foreach (var f in TapButton(UiManager.instance?._popupAdditionalTime as PopupAdditionalTime, p => p._btnReplay)) yield return f;
                break;
        }
    }

    /// <summary>Taps a screen button through the interface's pointer path.</summary>
    IEnumerable TapUi(ButtonEffectLogic b)
    {
        var rect = b.GetComponent<Platform.Ui.RectTransform>();
        if (rect == null) { Fail($"button {b.GameObject.Name} has no rectangle"); yield break; }
        var r = rect.ScreenRect;
        Input.Press(0, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        yield return null;
        yield return null;
        Input.Release(0);
        yield return null;
        yield return null;
    }

    /// <summary>Taps a screen button through the interface's pointer path and waits until its popup closes.</summary>
    IEnumerable TapButton<T>(T? popup, Func<T, ButtonEffectLogic?> button) where T : PopupBase
    {
        var b = popup == null ? null : button(popup);
        if (popup == null || !popup._isShow || b == null || !b.IsActiveAndEnabled) { Fail("the button's popup is not shown"); yield break; }
        var rect = b.GetComponent<Platform.Ui.RectTransform>();
        if (rect == null) { Fail($"button {b.GameObject.Name} has no rectangle"); yield break; }
        // Let the popup's opening animation settle so the button sits where it will be tapped.
        for (int i = 0; i < 45; i++) yield return null;
        var r = rect.ScreenRect;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Input.Press(0, centre);
        yield return null;
        yield return null;
        Input.Release(0);
        yield return null;
        float t = 0f;
        while (popup._isShow)
        {
            if (t > 2f) { Fail($"tapping {b.GameObject.Name} did not close its popup"); yield break; }
            t += HeadlessHost.FrameSeconds;
            yield return null;
        }
    }

    /// <summary>
    /// A player cannot touch what is off screen or under the interface: when the object's point is, the finger
    /// first drags the scene (from a spot with nothing to tap) so the camera brings it into view.
    /// </summary>
    IEnumerable BringIntoView(GameObject go)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var target = Screen(PointOn(go));
            if (Reachable(target)) yield break;
            var screen = _world.GetService<Platform.Core.Screen>() ?? new Platform.Core.Screen();
            var centre = new Vector2(screen.Width / 2f, screen.Height / 2f);
            var start = FreeSpot(screen) ?? centre;
            var end = start + (centre - target);
            end = Vector2.Clamp(end, new Vector2(4, 4), new Vector2(screen.Width - 4, screen.Height - 4));
            Input.Press(0, start);
            yield return null;
            const int moves = 20;
            for (int i = 1; i <= moves; i++) { Input.MoveTo(0, Vector2.Lerp(start, end, (float)i / moves)); yield return null; }
            Input.Release(0);
            for (int i = 0; i < 45; i++) yield return null; // the camera's smoothing settles
        }
        if (!Reachable(Screen(PointOn(go)))) Fail($"'{go.Name}' could not be brought into view");
    }

    bool Reachable(Vector2 screenPoint)
    {
        var screen = _world.GetService<Platform.Core.Screen>() ?? new Platform.Core.Screen();
        if (screenPoint.X < 0 || screenPoint.Y < 0 || screenPoint.X >= screen.Width || screenPoint.Y >= screen.Height) return false;
        return !(_world.GetService<IUiHitTest>()?.IsOverUi(screenPoint) ?? false);
    }

    /// <summary>A point of the screen's middle band where no collider and no interface element would take the press.</summary>
    Vector2? FreeSpot(Platform.Core.Screen screen)
    {
        var physics = Physics2D.Of(_world);
        int mask = PointerDispatcher.Of(_world).LayerMask;
        var cam = GameManager.instance?.mainCamera ?? Platform.Rendering.Camera.Main(_world);
        for (int iy = 3; iy <= 7; iy++)
            for (int ix = 1; ix <= 9; ix++)
            {
                var p = new Vector2(screen.Width * ix / 10f, screen.Height * iy / 10f);
                var w = cam?.ScreenToWorld(p) ?? p;
                if (physics.TopmostAt(w, mask) == null && Reachable(p)) return p;
            }
        return null;
    }

    // ---- finding things -------------------------------------------------------------------------
    GameObject? Require(string path)
    {
        var root = Live?.GameObject;
        var go = root == null ? null : Find(root, path);
        if (go == null) Fail($"no active object '{path}' in {_script.level}");
        return go;
    }

    /// <summary>An object under the level root: a slash path from the root, or the first active object of that name.</summary>
    public static GameObject? Find(GameObject root, string path)
    {
        if (path.Contains('/'))
        {
            var t = root.Transform;
            foreach (var part in path.Split('/'))
            {
                Transform? next = null;
                foreach (var c in t.Children) if (c.GameObject.Name == part && c.GameObject.ActiveInHierarchy) { next = c; break; }
                if (next == null) return null;
                t = next;
            }
            return t.GameObject;
        }
        return Search(root, path);

        static GameObject? Search(GameObject go, string n)
        {
            if (!go.ActiveInHierarchy || go.IsDestroyed) return null;
            if (go.Name == n) return go;
            foreach (var c in go.Transform.Children) { var g = Search(c.GameObject, n); if (g != null) return g; }
            return null;
        }
    }

    Vector2 Screen(Vector2 world)
    {
        var cam = GameManager.instance?.mainCamera ?? Platform.Rendering.Camera.Main(_world);
        return cam?.WorldToScreen(world) ?? world;
    }

    Vector2 CenterOf(GameObject go)
    {
        _colliders.Clear();
        go.GetComponentsInChildren(false, _colliders);
        foreach (var c in _colliders) if (c.IsLive) return c.WorldCenter;
        var p = go.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A point where the object's collider is the topmost under the pointer (so the tap reaches it), else its centre.</summary>
    Vector2 PointOn(GameObject go)
    {
        var physics = Physics2D.Of(_world);
        int mask = PointerDispatcher.Of(_world).LayerMask;
        _colliders.Clear();
        go.GetComponentsInChildren(false, _colliders);
        foreach (var c in _colliders)
        {
            if (!c.IsLive) continue;
            var center = c.WorldCenter;
            if (physics.TopmostAt(center, mask) == c) return center;
            var b = c.Bounds;
            const int n = 6;
            for (int iy = 0; iy <= n; iy++)
                for (int ix = 0; ix <= n; ix++)
                {
                    var p = new Vector2(b.Min.X + (b.Max.X - b.Min.X) * (ix + 0.5f) / (n + 1), b.Min.Y + (b.Max.Y - b.Min.Y) * (iy + 0.5f) / (n + 1));
                    if (physics.TopmostAt(p, mask) == c) return p;
                }
        }
        return CenterOf(go);
    }
}

/// <summary>Ticks a playthrough once per frame from inside the world (the window runs it this way).</summary>
public sealed class PlaythroughDriver : Component
{
    public PlaythroughRunner? Runner;
    public Action<PlaythroughRunner>? Finished;
    bool _reported;

    protected override void Update()
    {
        if (Runner == null || _reported) return;
        if (!Runner.Tick())
        {
            _reported = true;
            Finished?.Invoke(Runner);
        }
    }
}
