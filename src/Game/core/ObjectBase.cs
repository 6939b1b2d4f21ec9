using System.Numerics;
using Game.Screens;
using Platform.Core;
using Platform.Effects;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;

namespace Game.Core;

#pragma warning disable IDE1006
/// <summary>The pointer-to-world conversion and the release bookkeeping of the one held object.</summary>
public sealed class InputManager : Component
{
    public static InputManager? instance { get; private set; }
    public ObjectBase? _currentObjBase;

    protected override void Awake() => instance = this;
    protected override void Start() => instance = this;

    /// <summary>The pointer's screen position through the game camera, as world (x, y).</summary>
    public static Vector2 GetToWorldPoint(World world)
    {
        var input = world.GetSystem<InputState>();
        var screen = input?.PointerPosition ?? Vector2.Zero;
        var cam = GameManager.instance?.mainCamera ?? Camera.Main(world);
        return cam?.ScreenToWorld(screen) ?? screen;
    }

    public Vector2 GetToWorldPoint() => GetToWorldPoint(World);

    public void GetMouseDown(ObjectBase objBase) => _currentObjBase = objBase;

    public void GetMouseUp(ObjectBase objBase)
    {
        if (_currentObjBase == objBase && objBase.currentAction != EnumObjectAction.Key)
            objBase.ChangePlayerActions(objBase.currentAction);
        _currentObjBase = null;
    }
}

/// <summary>
/// Base of every interactive object of a level: a press accepted only while the level runs and the object is
/// usable, a smoothed drag, and a release that hits the target trigger or snaps back home. Child objects forward
/// their press, release, hit and miss to a parent object.
/// </summary>
public abstract class ObjectBase : Component, IPointerHandler, ITriggerHandler
{
    /// <summary>The object currently held by the pointer, shared by all objects.</summary>
    public static ObjectBase? _currentObjBase { get; internal set; }

    public SpriteRenderer? _Icon;
    public FrameAnimator? _ani;
    public Collider2D? _coll2D;
    public int idObject;
    public int _idObject => idObject;
    public string tagTarget = "Player";
    public bool _isTarget;
    public ObjectBase? _parentObject;
    public EnumObjectAction _currentAction;
    public EnumObjectState _currentState;
    public Vector2 _originPos;
    public int _originSortLayer;
    public FxFadeObject? fxFadeObject;
    public Vector2 _offset;

    public EnumObjectAction currentAction { get => _currentAction; set => _currentAction = value; }
    public EnumObjectState currentState { get => _currentState; set => _currentState = value; }

    public const int HeldSortingOrder = 20;
    public const float DragRate = 10f;

    protected override void Awake()
    {
        if (_Icon == null)
        {
            _Icon = GetComponent<SpriteRenderer>();
            if (_Icon != null) _originSortLayer = _Icon.SortingOrder;
        }
        _coll2D ??= FindCollider();
        _ani ??= GetComponent<FrameAnimator>();
        fxFadeObject ??= GetComponent<FxFadeObject>();
        var p = Transform.Position;
        _originPos = new Vector2(p.X, p.Y);
        OnCreate();
    }

    /// <summary>Extra creation work of a family's object.</summary>
    protected virtual void OnCreate() { }

    Collider2D? FindCollider() => GetComponent<Collider2D>();

    public virtual void Init() { }
    public virtual void ActionsObject() { }

    public virtual void Show()
    {
        if (fxFadeObject != null) fxFadeObject.FxShowObj(-1);
        else GameObject.SetActive(true);
    }

    public virtual void Hide()
    {
        ChangeState(EnumObjectState.Hidden);
        if (fxFadeObject != null) fxFadeObject.FxHideObj(-1);
        else GameObject.SetActive(false);
    }

    public virtual void SetLayer(int index) { if (_Icon != null) _Icon.SortingOrder = index; }
    public virtual void SetOriginLayer(int index) => _originSortLayer = index;
    public virtual void ChangeState(EnumObjectState newState) { if (_currentState != newState) _currentState = newState; }

    protected virtual void OnMouseDownObj()
    {
        ObjectUse();
        _parentObject?.MouseDownChild();
        var w = InputManager.GetToWorldPoint(World);
        var p = Transform.Position;
        _offset = new Vector2(w.X - p.X, w.Y - p.Y);
    }

    protected virtual void OnMouseDragObj()
    {
        var w = InputManager.GetToWorldPoint(World);
        var goal = w - _offset;
        float f = Math.Clamp(1f - MathF.Exp(-DragRate * Clock.DeltaTime), 0f, 1f);
        var p = Transform.Position;
        var next = Vector2.Lerp(new Vector2(p.X, p.Y), goal, f);
        Transform.Position = new Vector3(next, 0f);
    }

    protected virtual void OnMouseUpObj()
    {
        if (_isTarget) Target(); else NoTarget();
        NoObjectUse();
        _parentObject?.MouseUpChild();
    }

    public virtual void MouseUpChild() { }
    public virtual void MouseDownChild() { }
    public virtual void TargetChild() { }
    public virtual void NoTargetChild() { }

    // ---- pointer entry points (called by the engine's pointer events on the object's collider) ------------
    /// <summary>Press: accepted only while the level runs, the object is usable, not already held, and not through the interface.</summary>
    public virtual void OnPointerDown()
    {
        if (GameManager._levelState != EnumLevelState.InProgress) return;
        if (_currentState != EnumObjectState.Usable) return;
        if (_currentObjBase == this) return;
        if (Utils._IsPointerOverUIElement(World)) return;
        _currentObjBase = this;
        InputManager.instance?.GetMouseDown(this);
        OnMouseDownObj();
    }

    public virtual void OnPointerDrag()
    {
        if (_currentObjBase != this) return;
        OnMouseDragObj();
    }

    /// <summary>
    /// Release. When the level is no longer running or the object stopped being usable while held, the drop is
    /// refused but the object is let go: it returns home at its normal drawing order, so nothing stays stuck.
    /// </summary>
    public virtual void OnPointerUp()
    {
        if (_currentObjBase != this) return;
        if (GameManager._levelState != EnumLevelState.InProgress || _currentState != EnumObjectState.Usable)
        {
            ReleaseRefused();
            return;
        }
        InputManager.instance?.GetMouseUp(this);
        OnMouseUpObj();
        if (_currentObjBase == this) _currentObjBase = null;
    }

    /// <summary>Lets go of a held object whose drop was refused.</summary>
    protected virtual void ReleaseRefused()
    {
        _currentObjBase = null;
        if (InputManager.instance != null && InputManager.instance._currentObjBase == this) InputManager.instance._currentObjBase = null;
        NoObjectUse();
        if (_currentState != EnumObjectState.Hidden) Transform.Position = new Vector3(_originPos, 0f);
    }

    void IPointerHandler.OnPointerDown(PointerEvent e) => OnPointerDown();
    void IPointerHandler.OnDrag(PointerEvent e) => OnPointerDrag();
    void IPointerHandler.OnPointerUp(PointerEvent e) => OnPointerUp();
    void ITriggerHandler.OnTriggerEnter2D(Collider2D other) => OnTriggerEnter(other.Tag);
    void ITriggerHandler.OnTriggerExit2D(Collider2D other) => OnTriggerExit(other.Tag);

    /// <summary>A trigger overlap began with a shape carrying <paramref name="otherTag"/>.</summary>
    public virtual void OnTriggerEnter(string otherTag) { if (otherTag == tagTarget && idObject > 0) _isTarget = true; }
    public virtual void OnTriggerExit(string otherTag) { if (otherTag == tagTarget && idObject > 0) _isTarget = false; }

    public virtual void SetToWorldPoint(Vector3 pos) => Transform.Position = new Vector3(pos.X, pos.Y, 0f);
    public virtual void ObjectUse() => SetLayer(HeldSortingOrder);
    public virtual void NoObjectUse() => SetLayer(_originSortLayer);

    public virtual void Target()
    {
        _parentObject?.TargetChild();
        Hide();
    }

    public virtual void NoTarget()
    {
        _parentObject?.NoTargetChild();
        Transform.Position = new Vector3(_originPos, 0f);
    }

    public virtual void PlayAni(string clipName, bool setLoop)
    {
        if (_ani != null && !string.IsNullOrEmpty(clipName)) _ani.Play(clipName);
    }

    public void SetColl2DEnabled(bool isEnabled)
    {
        _coll2D ??= FindCollider();
        if (_coll2D != null) _coll2D.Enabled = isEnabled;
    }

    public Collider2D? GetCollider2D() => _coll2D;

    public void ChangePlayerActions(EnumObjectAction action)
    {
        if (_currentAction != EnumObjectAction.None && _currentAction == action) ActionsObject();
        if (_currentObjBase == this && (int)_currentAction <= (int)EnumObjectAction.SwipeDown) _currentObjBase = null;
    }

    public void SetOriginPos(Vector2 pos) => _originPos = pos;
}

/// <summary>Small shared helpers.</summary>
public static class Utils
{
    public static int UILayer = -1;

    /// <summary>True when the interface reports the pointer over one of its elements.</summary>
    public static bool _IsPointerOverUIElement(World world)
    {
        var input = world.GetSystem<InputState>();
        if (input == null) return false;
        if (input.PointerDown && input.PointerStartedOverUi) return true;
        return world.GetService<IUiHitTest>()?.IsOverUi(input.PointerPosition) ?? false;
    }

    public static bool IsPointerOverUIElement(World world) => _IsPointerOverUIElement(world);
}
#pragma warning restore IDE1006
