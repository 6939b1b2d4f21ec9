using System.Collections;

namespace Platform.Core;

/// <summary>
/// Behaviour attached to a scene object. Hooks, in the order the world calls them:
/// <see cref="Awake"/> once (after the whole template exists), <see cref="OnEnable"/>,
/// <see cref="Start"/> before the first <see cref="Update"/>, then <see cref="Update"/> and
/// <see cref="LateUpdate"/> each frame while active and enabled, <see cref="OnDisable"/>, <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool _awoken, _started, _enabledCalled, _queuedStart;
    /// <summary>Slots in the world's update lists (-1 when not listed).</summary>
    internal int _updateSlot = -1, _lateSlot = -1;
    /// <summary>Running routines owned by this component (they stop when it leaves the active hierarchy).</summary>
    internal int _routineCount;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public Clock Clock => GameObject.World.Clock;
    public bool IsDestroyed { get; internal set; }
    /// <summary>Destroy was asked for; the component goes at the end of the frame.</summary>
    public bool DestroyPending { get; internal set; }
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject != null) World.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, alive and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject._activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>True when the subclass overrides Update/LateUpdate; the world only ticks those.</summary>
    internal bool WantsUpdate, WantsLateUpdate;

    // Routines: owned by this component, stopped when its object leaves the active hierarchy or it is destroyed
    // (turning the component itself off leaves them running).
    public RoutineHandle StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);
    public void StopRoutine(RoutineHandle handle) => World.Routines.Stop(handle);
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> scaled seconds; cancellable by name.</summary>
    /// <remarks>Delayed calls survive the object being switched off; they are cancelled by name or when it is destroyed.</remarks>
    public void Invoke(string name, Action action, float delay) => World.Routines.Invoke(this, name, action, delay);
    /// <summary>Like <see cref="Invoke(string, Action, float)"/>; with <paramref name="ignoreTimeScale"/> the delay is real seconds.</summary>
    public void Invoke(string name, Action action, float delay, bool ignoreTimeScale) => World.Routines.Invoke(this, name, action, delay, ignoreTimeScale);
    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="interval"/> scaled seconds, until cancelled.</summary>
    public void InvokeRepeating(string name, Action action, float delay, float interval) => World.Routines.InvokeRepeating(this, name, action, delay, interval);
    public void CancelInvoke(string name) => World.Routines.CancelInvoke(this, name);
    public void CancelInvoke() => World.Routines.CancelInvoke(this, null);
    public bool IsInvoking(string name) => World.Routines.IsInvoking(this, name);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class => GameObject.GetComponentsInChildren(includeInactive, into);

    public override string ToString() => $"{GetType().Name}({GameObject?.Name})";
}
