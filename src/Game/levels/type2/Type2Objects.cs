using System.Numerics;
using Game.Core;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;
using Platform.Templates;
using Platform.Tweens;

namespace Game.Levels.Type2;

#pragma warning disable IDE1006
/// <summary>Base of every seek-and-store object: it never moves under the finger and remembers whether it was found.</summary>
public abstract class Type_2_ObjectBase : ObjectBase
{
    public bool _isSelect;

    public void SetIsSelect(bool values) => _isSelect = values;
    public void SetActionColl(bool values) => SetColl2DEnabled(values);

    /// <summary>Family objects stay where they are while held.</summary>
    protected override void OnMouseDragObj() { }
}

/// <summary>An object to find: a tap on it while usable finds it (once); later taps only shake its overlay.</summary>
public class Type_2_SeekObject : Type_2_ObjectBase
{
    /// <summary>The found overlay, shown at the find.</summary>
    public Transform? tLastSelect;

    public const float ShakeSeconds = 0.3f;
    public static readonly Vector3 ShakeStrength = new(0.03f, 0.03f, 0f);

    public override void ActionsObject() => FindObj();

    public void FindObj()
    {
        if (_isSelect)
        {
            if (tLastSelect != null)
            {
                var tweens = TweenSystem.Of(World);
                tweens.Kill(tLastSelect, true);
                tLastSelect.DoShakePosition(ShakeSeconds, ShakeStrength, 8, 90, true);
            }
            return;
        }
        OpenAction();
    }

    public virtual void OpenAction()
    {
        SoundMiniGame.instance?.PlayVibrate(0.85f, 0.05f);
        var home = SoundHome.instance;
        home?.PlayShot(home._onFound ?? "found");
        if (tLastSelect != null)
        {
            var fade = tLastSelect.GameObject.GetComponent<FxFadeObject>();
            if (fade != null) fade.FxShowObj(-1);
            else tLastSelect.GameObject.SetActive(true);
        }
        Type_2_Level.instance?.AddRequiredAction(this);
    }
}

/// <summary>
/// A container: a tap opens it (plain ones disappear, ones with an open picture swap to it) and shows what it
/// holds; the content can be tapped only after <see cref="_delayShowStored"/> seconds. The camera cannot be
/// dragged while the container is held.
/// </summary>
public class Type_2_StorObject : Type_2_ObjectBase
{
    public ObjectBase? _StoredObject;
    public float _delayShowStored = 0.5f;
    /// <summary>Open picture; when set, opening swaps to it instead of hiding the container.</summary>
    [ArtFile] public string? _openArt;
    /// <summary>Name of the pending delayed reveal; it is scheduled on the stored object, which stays active while
    /// a plain container disappears, and cancelled when the container is destroyed first.</summary>
    public const string RevealCall = "RevealStored";

    /// <summary>Whether the stored object is still waiting to become tappable.</summary>
    public bool RevealPending => _StoredObject != null && !_StoredObject.IsDestroyed && _StoredObject.IsInvoking(RevealCall);

    public override void ActionsObject()
    {
        Hide();
        ShowStored();
    }

    protected void ShowStored()
    {
        var stored = _StoredObject;
        if (stored == null) return;
        stored.GameObject.SetActive(true);
        stored.SetColl2DEnabled(false);
        stored.Show();
        stored.CancelInvoke(RevealCall);
        stored.Invoke(RevealCall, () =>
        {
            if (stored.IsDestroyed) return;
            stored.ChangeState(EnumObjectState.Usable);
            stored.SetColl2DEnabled(true);
        }, _delayShowStored);
    }

    public override void Hide()
    {
        if (string.IsNullOrEmpty(_openArt)) { base.Hide(); return; }
        ChangeState(EnumObjectState.Hidden);
        SetColl2DEnabled(false);
        if (_Icon != null)
        {
            _Icon.Sprite = LevelArt.Sprites(World).Get(_openArt);
            Motion.Of(World).Scale(Transform, 0.9f * Transform.LocalScale.X, Transform.LocalScale.X, 0.25f, MotionEase.OutBack);
        }
    }

    protected override void OnMouseDownObj()
    {
        base.OnMouseDownObj();
        CameraController.Instance?.SetInteract(false);
    }

    protected override void OnMouseUpObj()
    {
        CameraController.Instance?.SetInteract(true);
        base.OnMouseUpObj();
    }

    protected override void ReleaseRefused()
    {
        CameraController.Instance?.SetInteract(true);
        base.ReleaseRefused();
    }

    protected override void OnDestroy()
    {
        if (_StoredObject != null && !_StoredObject.IsDestroyed) _StoredObject.CancelInvoke(RevealCall);
    }
}

/// <summary>A key dragged onto its container; the container recognises it, so its own overlap handlers do nothing.</summary>
public class Type_2_KeyObject : ObjectBase
{
    public override void OnTriggerEnter(string otherTag) { }
    public override void OnTriggerExit(string otherTag) { }
}

/// <summary>
/// A container opened by dropping its key on it. While the key overlaps it, the container is the key's parent
/// and the key is on target; dropping the key there hides the key and unlocks the container once.
/// </summary>
public class Type_2_KeyStorObject : Type_2_StorObject, ITriggerHandler
{
    public Type_2_KeyObject? _objKey;
    /// <summary>Presses on the container itself are ignored (it opens only with its key).</summary>
    public bool _ignorePress;

    void ITriggerHandler.OnTriggerEnter2D(Collider2D other)
    {
        var key = other.GetComponent<Type_2_KeyObject>();
        if (key == null || key != _objKey || other.Tag != tagTarget) return;
        key._parentObject = this;
        key._isTarget = true;
    }

    void ITriggerHandler.OnTriggerExit2D(Collider2D other)
    {
        var key = other.GetComponent<Type_2_KeyObject>();
        if (key == null || key != _objKey || other.Tag != tagTarget) return;
        if (key._parentObject == this) key._parentObject = null;
        key._isTarget = false;
    }

    public override void OnPointerDown() { if (!_ignorePress) base.OnPointerDown(); }

    public override void TargetChild()
    {
        if (_objKey != null) _objKey.GameObject.SetActive(false);
        ChangePlayerActions(EnumObjectAction.Key);
    }

    public override void ActionsObject()
    {
        if (_currentAction != EnumObjectAction.Key) { base.ActionsObject(); return; }
        if (_currentState == EnumObjectState.Unlocked) return;
        ChangeState(EnumObjectState.Unlocked);
        SetColl2DEnabled(false);
        var stored = _StoredObject;
        if (stored != null)
        {
            stored.GameObject.SetActive(true);
            stored.Show();
            stored.ChangeState(EnumObjectState.Usable);
            stored.SetColl2DEnabled(true);
        }
        OpenPicture();
    }

    void OpenPicture()
    {
        if (!string.IsNullOrEmpty(_openArt) && _Icon != null) _Icon.Sprite = LevelArt.Sprites(World).Get(_openArt);
        else if (string.IsNullOrEmpty(_openArt)) GameObject.SetActive(false);
    }
}

/// <summary>The suggestion ring over the hinted object, and the hint screen's text.</summary>
public class Type_2_Hint : HintBase
{
    public GameObject? _suggestionCircle;
    RoutineHandle _ringFrame;

    public override void ShowHint(GameObject? objTutorial, string? _contentTutorial)
    {
        if (!string.IsNullOrWhiteSpace(_contentTutorial)) ShowHint(_contentTutorial);
        if (_suggestionCircle == null || objTutorial == null) return;
        var p = objTutorial.Transform.Position;
        _suggestionCircle.SetActive(false);
        _suggestionCircle.Transform.Position = new Vector3(p.X, p.Y, 0f);
        FitRing(objTutorial);
        if (_ringFrame.IsValid) StopRoutine(_ringFrame);
        _ringFrame = StartRoutine(RingNextFrame(_suggestionCircle));
    }

    /// <summary>Sizes the ring to circle the object's picture (a little larger than its longer side).</summary>
    void FitRing(GameObject target)
    {
        var pic = target.GetComponent<SpriteRenderer>();
        var ring = _suggestionCircle!.GetComponent<LevelArt>()?.Apply() ?? _suggestionCircle.GetComponent<SpriteRenderer>();
        if (pic?.Sprite == null || ring?.Sprite == null) return;
        var (lo, hi) = pic.Bounds;
        float want = MathF.Max(hi.X - lo.X, hi.Y - lo.Y) * RingMargin;
        var (rlo, rhi) = ring.Bounds;
        float now = rhi.X - rlo.X, scale = _suggestionCircle.Transform.LocalScale.X;
        if (now <= 1e-4f || scale <= 1e-4f) return;
        float s = Math.Clamp(want / (now / scale), RingMinScale, RingMaxScale);
        _suggestionCircle.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    public const float RingMargin = 1.25f, RingMinScale = 0.5f, RingMaxScale = 2.5f;

    System.Collections.IEnumerator RingNextFrame(GameObject ring)
    {
        yield return null;
        _ringFrame = default;
        if (!ring.IsDestroyed) ring.SetActive(true);
    }

    public override void HideHint()
    {
        if (_ringFrame.IsValid) StopRoutine(_ringFrame);
        _ringFrame = default;
        _suggestionCircle?.SetActive(false);
    }

    /// <summary>Whether the ring is up.</summary>
    public bool RingShown => _suggestionCircle != null && _suggestionCircle.ActiveSelf;
}

/// <summary>A ground strip of markers, one per findable object; the marker of a find fades in.</summary>
public class Type_2_FoundMarkers : Component
{
    public GameObject[] markers = Array.Empty<GameObject>();

    public void ShowMarker(int idObject)
    {
        int i = idObject - 1;
        if (i < 0 || i >= markers.Length || markers[i] == null) return;
        var fade = markers[i].GetComponent<FxFadeObject>();
        if (fade != null) fade.FxShowObj(-1); else markers[i].SetActive(true);
    }
}
#pragma warning restore IDE1006
