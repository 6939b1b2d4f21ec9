using System.Collections;
using System.Numerics;
using Game.Screens;
using Platform.Core;
using Platform.Rendering;

namespace Game.Core;

#pragma warning disable IDE1006
/// <summary>
/// Which level is played and in which state: opens, replays, advances and leaves levels and receives their result.
/// </summary>
public sealed class GameManager : Component
{
    public static GameManager? instance { get; private set; }
    /// <summary>Level number being played (or last played).</summary>
    public static int _currentLevel { get; set; }
    public static int _maxLevel = 33;
    public static EnumLevelState _levelState { get; set; } = EnumLevelState.Selected;

    public LevelManager? _levelManager;
    public Camera? mainCamera;
    public float _originSizeCam;

    public const float OpenDelay = 0.5f;
    public const float ConnectivityInterval = 5f;
    RoutineHandle _opening;

    /// <summary>Default orthographic size for a screen shape (width / height).</summary>
    public static float CameraSizeFor(float aspect)
    {
        if (aspect < 0.37f) return 9f;
        if (aspect == 0.5625f) return 6.4f;
        return aspect > 0.5625f ? 7.5f : 7.8f;
    }

    /// <summary>Puts the static state back to a fresh run (a new game scene in tests).</summary>
    public static void ResetStatics()
    {
        _currentLevel = 0;
        _levelState = EnumLevelState.Selected;
        instance = null;
    }

    protected override void Awake()
    {
        instance = this;
        mainCamera ??= Camera.Main(World);
        var screen = World.GetService<Platform.Core.Screen>() ?? new Platform.Core.Screen();
        _originSizeCam = CameraSizeFor(screen.Aspect);
        if (mainCamera != null) mainCamera.OrthographicSize = _originSizeCam;
        _levelManager ??= World.FindObjectOfType<LevelManager>(includeInactive: true);
        _levelManager?.Init();
    }

    protected override void Start() => StartRoutine(GameSceneStart());

    IEnumerator GameSceneStart()
    {
        if (UiManager.instance == null || UiManager.instance.IsDestroyed) yield return new WaitUntil(() => UiManager.instance is { IsDestroyed: false });
        UiManager.instance!.StartGame(_levelManager?.SO_DataListLevel ?? new SO_DataListLevel());
        _levelState = EnumLevelState.Selected;
        StartRoutine(ConnectivityLoop());
    }

    IEnumerator ConnectivityLoop()
    {
        while (true)
        {
            CheckConnectivity();
            yield return Yielder.Get(ConnectivityInterval);
        }
    }

    /// <summary>Shows the no-internet popup while the device has no network, hides it when the network is back.</summary>
    public void CheckConnectivity()
    {
        var popup = UiManager.instance?._popupNoInterNet;
        if (popup == null) return;
        bool reachable = World.GetService<INetworkReachability>()?.IsReachable ?? true;
        if (!reachable && !popup._isShow) popup.Show(null);
        else if (reachable && popup._isShow) popup.Hide();
    }

    public void SetLevelState(EnumLevelState state)
    {
        _levelState = state;
        GameEvent.RaiseLevelStateChange(state);
    }

    // ---- play operations --------------------------------------------------------------------
    public void PlayLevel(int indexLevel)
    {
        if (_levelState == EnumLevelState.Started) return;
        _levelState = EnumLevelState.Started;
        _currentLevel = indexLevel;
        DefaultCamera();
        BeginOpening(_currentLevel, OpenDelay);
    }

    public void PlayLevelCurrent()
    {
        if (_levelState == EnumLevelState.Started) return;
        _levelState = EnumLevelState.Started;
        DefaultCamera();
        BeginOpening(_currentLevel, OpenDelay);
    }

    /// <summary>Unlocks and opens the next level number; the last one (33, or the catalogue's last) is followed by 1.</summary>
    public void PlayLevelNext()
    {
        if (_levelState == EnumLevelState.Started) return;
        _levelState = EnumLevelState.Started;
        // The list holds 33 levels; while the catalogue holds fewer, its last level is followed by level 1 too.
        int last = _maxLevel;
        int entries = _levelManager?.SO_DataListLevel?.Count ?? 0;
        if (entries > 0 && entries < last) last = entries;
        _currentLevel = _currentLevel % last + 1;
        _levelManager?.UnlockLevel(_currentLevel, byWin: true);
        DefaultCamera();
        BeginOpening(_currentLevel, OpenDelay);
    }

    void BeginOpening(int level, float delay)
    {
        if (_opening.IsValid) StopRoutine(_opening);
        _opening = StartRoutine(OpenLevel(level, delay));
    }

    /// <summary>True while an opening routine is in flight.</summary>
    public bool IsOpening => World.Routines.IsRunning(_opening);

    IEnumerator OpenLevel(int level, float delay)
    {
        SoundMiniGame.instance?.StopLoopAll();
        var ui = UiManager.instance;
        ui?._popupLoading?.Show(null);
        yield return Yielder.Get(delay);

        var created = _levelManager?.CreateLevel(level);
        yield return Yielder.Get(1f);

        if (created == null)
        {
            // Nothing could be built for this level: go back home instead of staying in Started for good.
            World.Log.Error($"Level number {level} could not be created; back to the home screen.");
            _opening = default;
            ExitLevel();
            yield break;
        }

        ui?.PlayOneLevel(level);
        var loading = ui?._popupLoading;
        if (loading != null && loading._isShow) yield return new WaitUntil(() => !loading._isShow);

        _opening = default;
        var live = LevelManager._currentObjLevel;
        if (live == null || live.IsDestroyed) yield break;
        live.Show();
        live.Init();
    }

    public void ExitLevel()
    {
        // Leaving while a level is still opening must not show it afterwards.
        if (_opening.IsValid) { StopRoutine(_opening); _opening = default; }
        SoundMiniGame.instance?.StopLoopAll();
        DefaultCamera();
        _levelState = EnumLevelState.Selected;
        _levelManager?.DeleteLevel();
        UiManager.instance?.ExitOneLevel();
    }

    /// <summary>The first result of a play wins; a later win or loss is ignored.</summary>
    public void WinGame()
    {
        if (_levelState == EnumLevelState.Completed) return;
        _levelState = EnumLevelState.Completed;
        UiManager.instance?.Home?.CompleteLevel(_currentLevel, true);
        UiManager.instance?._PopupWinGame?.Show(null);
    }

    public void LoseGame()
    {
        if (_levelState == EnumLevelState.Completed) return;
        _levelState = EnumLevelState.Completed;
        UiManager.instance?._PopupLoseGame?.Show(null);
    }

    // ---- camera -------------------------------------------------------------------------------
    public void DefaultCamera()
    {
        if (mainCamera == null) return;
        Motion.Of(World).Kill(mainCamera.Transform, false);
        Motion.Of(World).Kill(mainCamera, false);
        mainCamera.Transform.Position = new Vector3(0, 0, -10);
        mainCamera.OrthographicSize = _originSizeCam;
    }

    /// <summary>Camera to (target.x, target.y, -10); a size of 0 or less keeps the size.</summary>
    public void SetInfoCamera(Vector3 target, float size, bool needTween)
    {
        if (mainCamera == null) return;
        var to = new Vector3(target.X, target.Y, -10);
        if (needTween)
        {
            var motion = Motion.Of(World);
            motion.Move(mainCamera.Transform, mainCamera.Transform.Position, to, 1f, MotionEase.Default);
            if (size > 0) motion.OrthoSize(mainCamera, size, 1f, MotionEase.Default);
        }
        else
        {
            mainCamera.Transform.Position = to;
            if (size > 0) mainCamera.OrthographicSize = size;
        }
    }
}
#pragma warning restore IDE1006
