/*
 * Shows players what to do, through a text passed to the hint screen or through animated hands.
 * LevelBase calls CheckAndStartTutorial when a level starts, and the stored flag then chooses
 * between ShowTutorial and HideTutorial. The moving and pulsing hands each run an endless routine
 * that starts one motion per leg; ShowTutorial stops the loop held in _loop before starting
 * another. The swipe hand instead plays a named animation and can hide itself through a delayed
 * call.
 */
using System.Collections;
using System.Numerics;
using Game.Screens;
using Platform.Core;
using Platform.Effects;

namespace Game.Core;

#pragma warning disable IDE1006
/// <summary>The level's hint presenter: hands a non-blank text to the hint screen.</summary>
public class HintBase : Component
{
    /// <summary>
    /// Does nothing here. Overloads are chosen by static type, so text held in an object variable
    /// lands on this one, not on the string version.
    /// </summary>
    public virtual void ShowHint(object? data) { }

    public virtual void ShowHint(string? _contentTutorial)
    {
        if (string.IsNullOrWhiteSpace(_contentTutorial)) return;
        (UiManager.instance?._popupHint as IHintScreen)?.Show(_contentTutorial);
    }

    public virtual void ShowHint(GameObject? objTutorial, string? _contentTutorial) => ShowHint(_contentTutorial);

    public virtual void HideHint() { }
}

/// <summary>A first-play tutorial: shown once per device, remembered in the player data store.</summary>
public abstract class TutorialBase : Component
{
    public string _keyLevelName = "";
    /// <summary>
    /// Tracks this instance only: it stays false when the store says the tutorial was seen in an
    /// earlier run.
    /// </summary>
    public bool hasShownTutorial;

    public abstract void ShowTutorial();
    public abstract void HideTutorial();

    string Key => _keyLevelName + PrefData.SuffixTutorialShown;

    public void CheckAndStartTutorial()
    {
        if (IsFirstTimePlaying())
        {
            // The flag is stored after ShowTutorial returns, so a tutorial that throws still
            // counts as unseen.
            ShowTutorial();
            hasShownTutorial = true;
            PrefData.Store.SetInt(Key, 1);
        }
        else HideTutorial();
    }

    public bool IsFirstTimePlaying() => PrefData.Store.GetInt(Key, 0) == 0;
    public bool HasShownTutorial() => hasShownTutorial;
}

/// <summary>A hand moving back and forth between two points.</summary>
public sealed class TutorialMove : TutorialBase
{
    public Transform? hand, from, to;
    public float duration = 2f;
    RoutineHandle _loop;

    public override void ShowTutorial()
    {
        if (hand != null) Motion.Of(World).Kill(hand, true);
        GameObject.SetActive(true);
        // With a point or the hand missing, the object is shown but no swing starts.
        if (hand == null || from == null || to == null) return;
        hand.Position = from.Position;
        if (_loop.IsValid) StopRoutine(_loop);
        _loop = StartRoutine(Yoyo(hand, from, to, duration, MotionEase.Linear));
    }

    public override void HideTutorial()
    {
        if (hand != null) Motion.Of(World).Kill(hand, true);
        // The loop must stop too, or its next leg would start a new motion after the kill.
        if (_loop.IsValid) StopRoutine(_loop);
        GameObject.SetActive(false);
    }

    protected override void OnDisable() { if (hand != null) Motion.Of(World).Kill(hand, true); }

    /// <summary>
    /// Takes the destination first. A running swing picks up new points at its next leg, because
    /// Yoyo rereads both positions each time.
    /// </summary>
    public void SetToAndFrom(Vector2 _posTo, Vector2 _posfrom)
    {
        if (to != null) to.Position = new Vector3(_posTo, 0);
        if (from != null) from.Position = new Vector3(_posfrom, 0);
    }

    /// <summary>Restarts the hand's move each leg so it swings forever between the two points.</summary>
    internal IEnumerator Yoyo(Transform h, Transform a, Transform b, float seconds, MotionEase ease)
    {
        bool forward = true;
        var wait = Yielder.Get(seconds);
        // Ends only when its routine is stopped. With seconds = 2 the hand leaves a at 0 s, leaves
        // b at 2 s and leaves a again at 4 s.
        while (true)
        {
            var s = forward ? a.Position : b.Position; var e = forward ? b.Position : a.Position;
            Motion.Of(World).Move(h, s, e, seconds, ease);
            yield return wait;
            forward = !forward;
        }
    }
}

/// <summary>A hand pulsing over one target.</summary>
public sealed class TutorialSelect : TutorialBase
{
    public Transform? hand, target;
    public float animationDuration = 1f;
    public Vector3 offset = new(0, 50, 0);
    RoutineHandle _loop;

    public override void ShowTutorial()
    {
        if (hand != null && target != null)
        {
            hand.Position = target.Position;
            if (_loop.IsValid) StopRoutine(_loop);
            GameObject.SetActive(true);
            _loop = StartRoutine(Pulse(hand, target));
        }
        else GameObject.SetActive(true);
    }

    IEnumerator Pulse(Transform h, Transform t)
    {
        bool forward = true;
        var wait = Yielder.Get(animationDuration);
        while (true)
        {
            // Reread each leg so the hand follows a moving target. With the default offset, a
            // target at (100, 200, 0) gives a leg to (100, 250, 0) and one back, 1 s each by
            // default.
            var a = t.Position; var b = t.Position + offset;
            Motion.Of(World).Move(h, forward ? a : b, forward ? b : a, animationDuration, MotionEase.InOutQuad);
            yield return wait;
            forward = !forward;
        }
    }

    public override void HideTutorial() => GameObject.SetActive(false);
    protected override void OnDisable() { if (hand != null) Motion.Of(World).Kill(hand, true); }
}

/// <summary>The swipe hand used by hints and scripted tutorials.</summary>
public sealed class TutorialSwipHand : Component
{
    public FrameAnimator? _aniHand;
    public bool _isShow;
    public EnumObjectAction currentObjectAction;
    const string HideCall = "HideHand";

    protected override void Awake() => _aniHand ??= GetComponent<FrameAnimator>();

    public void Show(EnumObjectAction objectAction)
    {
        if (objectAction == EnumObjectAction.None) return;
        currentObjectAction = objectAction;
        _isShow = true;
        GameObject.SetActive(true);
        var state = objectAction switch
        {
            EnumObjectAction.SwipeLeft => "AniSwipLeftHand",
            EnumObjectAction.SwipeRight => "AniSwipRightHand",
            _ => "AniSwipTapHand",
        };
        _aniHand?.Play(state);
    }

    public void Show(Vector3 pos, EnumObjectAction objectAction)
    {
        if (objectAction == EnumObjectAction.None) return;
        Transform.Position = pos;
        Show(objectAction);
    }

    /// <summary>Shows at a point and hides after <paramref name="timeShow"/> s; a new call replaces the pending hide.</summary>
    public void Show(Vector3 pos, EnumObjectAction objectAction, float timeShow)
    {
        // Checked here as well, since the inner call's early return would not stop this method
        // from replacing the pending hide.
        if (objectAction == EnumObjectAction.None) return;
        Show(pos, objectAction);
        // A show for 3 s at 0 s, repeated at 2 s, hides at 5 s instead of 3 s.
        CancelInvoke(HideCall);
        Invoke(HideCall, HideHand, timeShow);
    }

    public void HideHand()
    {
        _isShow = false;
        CancelInvoke(HideCall);
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Hides only the matching gesture: asking for SwipeRight while SwipeLeft is displayed leaves
    /// the hand up.
    /// </summary>
    public void HideHandAction(EnumObjectAction objectAction)
    {
        if (_isShow && objectAction == currentObjectAction) HideHand();
    }
}

/// <summary>Base of a level-specific scripted tutorial.</summary>
public abstract class LevelTutorialBase : Component
{
    public abstract void StartLevel();
}
#pragma warning restore IDE1006
