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
    internal bool _awoken, _started, _enabledCalled;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public Clock Clock => GameObject.World.Clock;
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, alive and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>True when the subclass overrides Update/LateUpdate; the world only ticks those.</summary>
    internal bool WantsUpdate, WantsLateUpdate;

    // Routines: owned by this component, stopped when it is disabled or destroyed.
    public RoutineHandle StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);
    public void StopRoutine(RoutineHandle handle) => World.Routines.Stop(handle);
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> scaled seconds; cancellable by name.</summary>
    public void Invoke(string name, Action action, float delay) => World.Routines.Invoke(this, name, action, delay);
    public void CancelInvoke(string name) => World.Routines.CancelInvoke(this, name);
    public void CancelInvoke() => World.Routines.CancelInvoke(this, null);
    public bool IsInvoking(string name) => World.Routines.IsInvoking(this, name);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
}
