using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Screens;
using Platform.Core;

namespace Game.Core;

#pragma warning disable IDE1006
/// <summary>
/// Base of every level: the countdown, the start of play, extra time with its fly-in text, the report of each
/// correct step to the key collector, the win and loss reports, the camera reset at a win, and step descriptions.
/// </summary>
public abstract class LevelBase : Component
{
    public SO_DataInfoLevel? _DataLevel;
    public HintBase? _hintBase;
    public TutorialBase? _tutorialBase;
    /// <summary>Correct steps the level asks for; drives key placement.</summary>
    public int _totalSelects;
    RoutineHandle _countdown;
    public int currentTime;
    public bool _canCollkey;
    public int _indexCollkey;
    public string? _clip;
    public string? _describes;

    /// <summary>Uniform random integer in [0, max); replaceable for tests.</summary>
    public static Func<int, int> RandomIndex { get; set; } = max => Random.Shared.Next(max);

    public const float FlyInSeconds = 2f;
    WaitUntil? _waitInProgress;
    RoutineHandle _flyIn;

    static GameManager? GM => GameManager.instance;
    static UiManager? UI => UiManager.instance;

    /// <summary>Whether the countdown routine is running.</summary>
    public bool CountdownRunning => World.Routines.IsRunning(_countdown);
    /// <summary>Whether added seconds are still flying to the countdown.</summary>
    public bool FlyInRunning => World.Routines.IsRunning(_flyIn);

    public void Init()
    {
        currentTime = _DataLevel?._so_timePlay ?? 180;
        ScreenHooks.ReadAloud?.StartLevel();
        StartLevel();
    }

    public virtual void StartLevel()
    {
        _canCollkey = true;
        _indexCollkey = _totalSelects > 0 ? RandomIndex(_totalSelects) : 0;
        ScreenHooks.KeyCollector?.ResetCollectKey(_totalSelects);
        UI?.GamePlay?.SetFreeHint(GameManager._currentLevel == 1);
        if (PrefData.FirstTimeOpeningTheGame && GameManager._currentLevel >= 3)
        {
            PrefData.FirstTimeOpeningTheGame = false;
            UI?._popupDaily?.Show(null);
        }
        currentTime = _DataLevel?._so_timePlay ?? 180;
        if (_tutorialBase != null) _tutorialBase.CheckAndStartTutorial();
        PlayLevel();
    }

    public virtual void DeleteLevel() => SoundMiniGame.instance?.StopAll();

    public virtual void Show() => GameObject.SetActive(true);

    /// <summary>Reports a correct step; the key collector decides whether it carries this play's key.</summary>
    public virtual void AddRequiredAction(ObjectBase? obj)
    {
        if (obj == null) return;
        var p = obj.Transform.Position;
        ScreenHooks.KeyCollector?.CollectKey(new Vector2(p.X, p.Y));
    }

    protected abstract EnumGameResult CheckWin();
    protected virtual EnumGameResult CheckWin(ObjectBase obj) => EnumGameResult.OnGoing;

    protected virtual void CompleteLevel() => GM?.LoseGame();

    public virtual void WinLevel()
    {
        StopCountdown();
        if (GameManager._levelState == EnumLevelState.Completed) return;
        SetCamera();
        GM?.WinGame();
        Report(LvStatusInGame.win);
    }

    public virtual void SetCamera()
    {
        var follower = CameraController.Instance;
        if (follower != null && !follower.IsDestroyed) follower.GameObject.SetActive(false);
        GM?.SetInfoCamera(Vector3.Zero, -1f, true);
    }

    public virtual void LoseLevel()
    {
        StopCountdown();
        GM?.LoseGame();
        Report(LvStatusInGame.lose);
    }

    public abstract void ShowHint();

    public virtual void ShowAudioAndDescri(string? clip, string? desc)
    {
        PopupNotife.instance?.ShowBottom(desc);
        ScreenHooks.ReadAloud?.DownloadTheAudio(desc ?? "", clip);
    }

    void Report(LvStatusInGame status)
    {
        try { AdsHub.Analytics.LoggerLevel(status); }
        catch (Exception e) { World.Log.Error($"Level report failed: {e}"); }
    }

    // ---- countdown ----------------------------------------------------------------------------
    void PlayLevel()
    {
        GM?.SetLevelState(EnumLevelState.InProgress);
        StopCountdown();
        _countdown = StartRoutine(IEPlayLevel());
    }

    void StopCountdown()
    {
        if (_countdown.IsValid) StopRoutine(_countdown);
        _countdown = default;
    }

    IEnumerator IEPlayLevel()
    {
        UpdateTimer();
        var second = Yielder.Get(1f);
        _waitInProgress ??= new WaitUntil(() => GameManager._levelState == EnumLevelState.InProgress);
        while (currentTime > 0)
        {
            yield return second;
            // Frozen while paused; the second in which the pause began counts in full on resuming.
            if (GameManager._levelState != EnumLevelState.InProgress) yield return _waitInProgress;
            currentTime--;
            UpdateTimer();
        }
        currentTime = 0;
        UpdateTimer();
        _countdown = default;
        TimeUpLoseLevel();
    }

    void UpdateTimer() => UI?.GamePlay?.UpdateTime(currentTime);

    void TimeUpLoseLevel()
    {
        StopCountdown();
        GM?.SetLevelState(EnumLevelState.Pause);
        UI?._popupAdditionalTime?.Show(null);
    }

    /// <summary>
    /// Adds seconds: at once without an origin; with one, a "+Ns" text flies from it to the countdown for 2 s and
    /// the seconds arrive with it. Arrival after the play was decided adds the seconds but does not restart anything.
    /// </summary>
    public void AdditionalTime(int additionalTime, GameObject? objfrom)
    {
        StopCountdown();
        LandPendingFlight();
        if (objfrom == null)
        {
            Resume(additionalTime);
            return;
        }
        var eff = UI?._effAddTime;
        if (eff != null)
        {
            var text = eff.GetComponent<ITextView>();
            if (text != null) text.Text = string.Format(CultureInfo.InvariantCulture, "+{0}s", additionalTime);
            eff.SetActive(true);
            var motion = Motion.Of(World);
            motion.Kill(eff.Transform, true);
            var from = objfrom.Transform.Position with { Z = 0 };
            var to = (UI?.GamePlay?.TimeTextWorldPosition ?? Vector3.Zero) with { Z = 0 };
            eff.Transform.Position = from;
            motion.Move(eff.Transform, from, to, FlyInSeconds, MotionEase.Linear);
        }
        _flyInSeconds = additionalTime;
        _flyingText = eff;
        _flyIn = StartRoutine(FlyIn(additionalTime, eff));
    }

    /// <summary>Seconds still flying from an earlier call arrive at once, so a second purchase never loses the first.</summary>
    void LandPendingFlight()
    {
        if (!FlyInRunning) return;
        StopRoutine(_flyIn);
        _flyIn = default;
        currentTime += _flyInSeconds;
        _flyInSeconds = 0;
        if (_flyingText is { IsDestroyed: false } text) text.SetActive(false);
        _flyingText = null;
    }

    IEnumerator FlyIn(int seconds, GameObject? eff)
    {
        yield return Yielder.Get(FlyInSeconds);
        _flyIn = default;
        _flyInSeconds = 0;
        _flyingText = null;
        eff?.SetActive(false);
        currentTime += seconds;
        if (GameManager._levelState == EnumLevelState.Completed || LevelManager._currentObjLevel != this) yield break;
        GM?.SetLevelState(EnumLevelState.InProgress);
        StopCountdown();
        _countdown = StartRoutine(IEPlayLevel());
    }

    /// <summary>The screen's fly-in text while this level's seconds are on their way.</summary>
    GameObject? _flyingText;
    int _flyInSeconds;

    protected override void OnDestroy()
    {
        // The text belongs to the screen, the flight to this level: a level left mid-flight takes its text down.
        if (_flyingText is { IsDestroyed: false } text)
        {
            Motion.Of(World).Kill(text.Transform, false);
            text.SetActive(false);
        }
        _flyingText = null;
    }

    void Resume(int seconds)
    {
        currentTime += seconds;
        GM?.SetLevelState(EnumLevelState.InProgress);
        _countdown = StartRoutine(IEPlayLevel());
    }
}

/// <summary>A text widget the core can write (the fly-in seconds, notices).</summary>
public interface ITextView
{
    string Text { get; set; }
}
#pragma warning restore IDE1006
