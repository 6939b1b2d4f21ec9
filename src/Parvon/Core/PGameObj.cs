/*
 * Drives the SDK from the host's signals. The first use of PGameObj.Instance creates the object
 * and subscribes it to the host; from then on each host frame raises OnUpdate and steps the
 * running routines, while focus, pause and quit signals collapse into one stop or continue
 * notification per change of the gameStop flag. Components are held at most once per exact type,
 * and PMonoSingleton builds on that to give a component a static accessor. PSingleton is
 * independent of the object and creates plain classes under its own lock.
 */
using System.Collections;

namespace Parvon;

/// <summary>Told first when the app continues.</summary>
public interface IPioneerService { void OnPreContinue(); }
/// <summary>Told last when the app stops.</summary>
public interface ITerminalService { void OnPostStop(); }

/// <summary>A wait the SDK's routine runner understands: the routine resumes once it stops waiting.</summary>
public abstract class PYieldInstruction
{
    /// <summary>
    /// Polled once per frame, starting with the frame after the yield, so even a wait that is
    /// already over costs one frame.
    /// </summary>
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits a number of seconds on the SDK clock.</summary>
public sealed class PWaitForSeconds : PYieldInstruction
{
    private readonly long until;
    /// <summary>
    /// The deadline is fixed at construction, not when the routine yields it: 1.5 seconds becomes
    /// now + 1500 ms, and zero or less has already passed.
    /// </summary>
    public PWaitForSeconds(double seconds) => until = PTime.CurrentTimeMillis() + (long)(seconds * 1000);
    public override bool KeepWaiting => PTime.CurrentTimeMillis() < until;
}

/// <summary>A piece of behaviour carried by the SDK object.</summary>
public abstract class PComponent
{
    /// <summary>
    /// Set by AddIfNotExist just before Awake, so it is not yet available in a constructor.
    /// </summary>
    public PGameObj gameObject { get; internal set; } = null!;
    public bool enabled { get; set; } = true;
    /// <summary>Called once when the component is added.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Removes the component from its object.</summary>
    public void Destroy() => gameObject?.Remove(this);
}

/// <summary>
/// The SDK's persistent object: turns the host's frame pump and lifecycle signals into the SDK's
/// process-wide events, carries the SDK components and runs their routines.
/// </summary>
public sealed class PGameObj
{
    private static PGameObj? _instance;
    private static readonly object Gate = new();

    private readonly List<PComponent> components = new();
    private readonly List<Routine> routines = new();
    private List<IPioneerService>? pioneerServices;
    private List<ITerminalService>? terminalServices;
    /// <summary>
    /// Null when there was no host at creation; then no signals arrive by themselves.
    /// </summary>
    private IParvonHost? host;

    public bool gameStop { get; private set; }
    public static bool ApplicationRunning { get; private set; }

    public static event EventHandler? OnGameStop;
    public static event EventHandler? OnGameContinue;
    public static event EventHandler? OnUpdate;

    public string name => "Parvon";

    private PGameObj() => ApplicationRunning = true;

    /// <summary>The SDK object, created on first use and bound to the host's signals.</summary>
    public static PGameObj Instance
    {
        get
        {
            var live = Volatile.Read(ref _instance);
            if (live != null) return live;
            lock (Gate)
            {
                if (_instance != null) return _instance;
                var created = new PGameObj();
                // Binding comes before publishing, so a thread that takes the unlocked path never
                // gets an object that is not yet subscribed.
                created.Bind(ParvonMain.Host);
                Volatile.Write(ref _instance, created);
                return created;
            }
        }
    }

    /// <summary>
    /// Lets callers test for the object without creating it.
    /// </summary>
    internal static bool Exists => Volatile.Read(ref _instance) != null;

    public IReadOnlyList<IPioneerService> PioneerServices => pioneerServices ??= PGenerics.GetInstances<IPioneerService>();
    public IReadOnlyList<ITerminalService> TerminalServices => terminalServices ??= PGenerics.GetInstances<ITerminalService>();

    private void Bind(IParvonHost? parvonHost)
    {
        host = parvonHost;
        if (host == null) return;
        host.Frame += Frame;
        host.GameStop += OnStopSignal;
        host.GameContinue += OnContinueSignal;
        host.Quit += OnApplicationQuit;
    }

    private void OnStopSignal() => StopCheck();
    private void OnContinueSignal() => ContinueCheck();

    /// <summary>One frame: raise the per-frame event, then step the routines.</summary>
    public void Frame()
    {
        OnUpdate?.Invoke(this, EventArgs.Empty);
        Routine[] current;
        // Stepping works on a copy taken after OnUpdate, so routines can start or stop others
        // without disturbing the loop. One started by an OnUpdate handler steps in this frame, one
        // started by another routine in the next.
        lock (routines) current = routines.ToArray();
        foreach (var routine in current)
        {
            if (!routine.Step())
                lock (routines) routines.Remove(routine);
        }
    }

    public void OnApplicationFocus(bool hasFocus) { if (hasFocus) ContinueCheck(); else StopCheck(); }
    /// <summary>
    /// Focus and pause share one flag: losing focus and then being paused raises a single stop, and
    /// whichever return signal comes first raises the continue.
    /// </summary>
    public void OnApplicationPause(bool paused) { if (paused) StopCheck(); else ContinueCheck(); }

    public void OnApplicationQuit()
    {
        // Cleared first so that stop handlers can tell a quit from a pause. If the app was already
        // stopped, StopCheck returns and they are not called again.
        ApplicationRunning = false;
        StopCheck();
    }

    private void StopCheck()
    {
        if (gameStop) return;
        // Set before any handler runs, so a stop signal raised from inside one is ignored. Event
        // handlers go first and terminal services last; ContinueCheck mirrors this with pioneer
        // services first.
        gameStop = true;
        RaiseEach(OnGameStop);
        foreach (var service in TerminalServices)
        {
            try { service.OnPostStop(); }
            catch (Exception e) { CoreLog.Error(e); }
        }
    }

    private void ContinueCheck()
    {
        if (!gameStop) return;
        gameStop = false;
        foreach (var service in PioneerServices)
        {
            try { service.OnPreContinue(); }
            catch (Exception e) { CoreLog.Error(e); }
        }
        RaiseEach(OnGameContinue);
    }

    /// <summary>Raises an event handler by handler, so one failing handler does not silence the rest.</summary>
    private void RaiseEach(EventHandler? handlers)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((EventHandler)d)(this, EventArgs.Empty); }
            catch (Exception e) { CoreLog.Error(e); }
        }
    }

    /// <summary>Starts a routine stepped once per frame; nested routines and <see cref="PYieldInstruction"/>s are followed.</summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        var r = new Routine(routine);
        lock (routines) routines.Add(r);
        return r;
    }

    /// <summary>
    /// The routine is only dropped from the list, so Finished stays false if it had not run to its
    /// end.
    /// </summary>
    public void StopCoroutine(Routine routine)
    {
        lock (routines) routines.Remove(routine);
    }

    public T AddIfNotExist<T>() where T : PComponent, new() => (T)AddIfNotExist(typeof(T));

    public PComponent AddIfNotExist(Type type)
    {
        PComponent added;
        lock (components)
        {
            // Compares exact types, so a base class and its subclass can both be present;
            // GetComponent also accepts subclasses.
            var existing = components.FirstOrDefault(c => c.GetType() == type);
            if (existing != null) return existing;
            added = (PComponent)(Activator.CreateInstance(type, nonPublic: true)
                ?? throw new ParvonException("Failed to created instance of type: " + type.FullName));
            added.gameObject = this;
            components.Add(added);
        }
        // Awake runs after the lock is released, so slow start-up code does not block other
        // threads from the component list.
        added.Awake();
        return added;
    }

    public T? GetComponent<T>() where T : PComponent
    {
        lock (components) return components.OfType<T>().FirstOrDefault();
    }

    internal void Remove(PComponent component)
    {
        lock (components) components.Remove(component);
    }

    /// <summary>
    /// Detaches the old object from the host; otherwise it would go on being pumped beside the next
    /// one. The static events are cleared too, as they outlive the instance.
    /// </summary>
    internal static void ResetState()
    {
        var live = Interlocked.Exchange(ref _instance, null);
        if (live?.host != null)
        {
            live.host.Frame -= live.Frame;
            live.host.GameStop -= live.OnStopSignal;
            live.host.GameContinue -= live.OnContinueSignal;
            live.host.Quit -= live.OnApplicationQuit;
        }
        OnGameStop = null;
        OnGameContinue = null;
        OnUpdate = null;
        ApplicationRunning = false;
    }

    /// <summary>A routine with its stack of nested routines.</summary>
    public sealed class Routine
    {
        /// <summary>
        /// The innermost routine is on top; the ones below resume when it ends.
        /// </summary>
        private readonly Stack<IEnumerator> stack = new();
        private PYieldInstruction? waiting;

        internal Routine(IEnumerator top) => stack.Push(top);

        public bool Finished => stack.Count == 0;

        /// <summary>
        /// Returns true to be stepped again next frame, false once the routine has ended or failed.
        /// </summary>
        internal bool Step()
        {
            if (waiting != null)
            {
                if (waiting.KeepWaiting) return true;
                waiting = null;
            }
            // Entering or leaving a nested routine costs no frame: if A yields B and B yields
            // null, both advance in this step, and when B ends A continues in that same step.
            while (stack.Count > 0)
            {
                var top = stack.Peek();
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    CoreLog.Error(e);
                    // A failure in a nested routine ends the whole chain; the outer routines get
                    // no chance to catch it.
                    stack.Clear();
                    return false;
                }
                if (!moved)
                {
                    stack.Pop();
                    continue;
                }
                switch (top.Current)
                {
                    case IEnumerator nested:
                        stack.Push(nested);
                        continue;
                    case PYieldInstruction wait:
                        waiting = wait;
                        return true;
                    // Any other value, null included, means wait for the next frame.
                    default:
                        return true;
                }
            }
            return false;
        }
    }
}

/// <summary>A component that exists once on the SDK object.</summary>
public abstract class PMonoSingleton<T> : PComponent where T : PMonoSingleton<T>, new()
{
    private static T? instance;

    public static T Instance
    {
        get
        {
            var live = Volatile.Read(ref instance);
            if (live != null) return live;
            return PGameObj.Instance.AddIfNotExist<T>();
        }
    }

    protected internal override void Awake()
    {
        // The first component to awake becomes the instance and a later one removes itself. A
        // subclass overriding Awake must call this one, or the instance is never recorded.
        if (Interlocked.CompareExchange(ref instance, (T)this, null) is { } other && !ReferenceEquals(other, this))
            Destroy();
    }

    internal static void ResetInstance() => instance = null;
}

/// <summary>A plain class with one process-wide instance, created once even when threads race for it.</summary>
public abstract class PSingleton<T> where T : class
{
    private static T? instance;
    /// <summary>
    /// A static field in a generic class exists per type argument, so creating one singleton does
    /// not block another.
    /// </summary>
    private static readonly object Gate = new();

    public static T Instance
    {
        get
        {
            var live = Volatile.Read(ref instance);
            if (live != null) return live;
            lock (Gate)
            {
                if (instance == null)
                {
                    // Accepts a non-public parameterless constructor. If it throws, the field
                    // stays null and the next access tries again.
                    var created = (T)(Activator.CreateInstance(typeof(T), nonPublic: true)
                        ?? throw new ParvonException("Failed to created instance of type: " + typeof(T).FullName));
                    Volatile.Write(ref instance, created);
                }
                return instance;
            }
        }
    }

    internal static bool HasInstance => Volatile.Read(ref instance) != null;

    internal static void ResetInstance()
    {
        lock (Gate) instance = null;
    }
}
