namespace Parvon;

/// <summary>Lets worker threads hand work to the main thread, one queued action per frame.</summary>
public sealed class PThreadService : IPioneerService
{
    private static int? mainThreadId;
    private static int subscribed;

    public static int? MainThreadId => mainThreadId;
    public static PQueue<MainThreadAction> MainThreadActions { get; private set; } = new();

    public static bool IsMainThread => mainThreadId == Environment.CurrentManagedThreadId;

    /// <summary>Records the calling thread as the main thread and drains the queue once per frame.</summary>
    public static void Init()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        if (Interlocked.Exchange(ref subscribed, 1) == 0)
            PGameObj.OnUpdate += (_, _) => RunOne();
    }

    public void OnPreContinue() => mainThreadId = Environment.CurrentManagedThreadId;

    private static void RunOne()
    {
        if (MainThreadActions.TryDequeue(out var action)) action.RunHere();
    }

    /// <summary>Runs the callback on the main thread: at once when called there, else on a later frame.</summary>
    public static MainThreadAction Post(Action callback)
    {
        var action = new MainThreadAction(callback);
        action.Invoke();
        return action;
    }

    internal static void ResetState()
    {
        mainThreadId = null;
        MainThreadActions = new PQueue<MainThreadAction>();
        Interlocked.Exchange(ref subscribed, 0);
    }
}

/// <summary>An action that runs on the main thread.</summary>
public class MainThreadAction : ChainAction
{
    public MainThreadAction(IPAction baseAction) : base(baseAction) { }
    public MainThreadAction(Action callback) : base(new UnitAction(callback)) { }

    /// <summary>Runs at once on the main thread; from any other thread, queues itself for a later frame.</summary>
    public override void Invoke()
    {
        if (PThreadService.IsMainThread) RunHere();
        else PThreadService.MainThreadActions.Enqueue(this);
    }

    internal void RunHere() => BaseAction.Invoke();
}

/// <summary>A main-thread action with a result, which a worker thread can wait for.</summary>
public class MainThreadAction<T> : MainThreadAction
{
    private readonly UnitAction<T> unit;
    public MainThreadAction(Func<T> function) : this(new UnitAction<T>(function)) { }
    private MainThreadAction(UnitAction<T> unit) : base(unit) => this.unit = unit;

    /// <summary>
    /// False with a default result when there is no main thread yet. Otherwise runs (or queues) the
    /// action and yields until it is done; its failure is rethrown.
    /// </summary>
    public bool TryInvoke(out T? result)
    {
        result = default;
        if (PThreadService.MainThreadId == null) return false;
        Invoke();
        while (!unit.Done) Thread.Yield();
        if (unit.Exception != null) throw new ParvonException("Main-thread action failed", unit.Exception);
        result = unit.Result;
        return true;
    }
}

/// <summary>An action held back until the SDK start-up has succeeded.</summary>
public class WaitInit : ChainAction
{
    public WaitInit(IPAction baseAction) : base(baseAction) { }
    public WaitInit(Action callback) : base(new UnitAction(callback)) { }
    public override bool CanInvoke() => ParvonMain.InitState == ExecState.Succeed && base.CanInvoke();
}

/// <summary>A result-carrying action held back until the SDK start-up has succeeded.</summary>
public class WaitInit<T> : WaitInit
{
    private readonly UnitAction<T> unit;
    public WaitInit(Func<T> function) : this(new UnitAction<T>(function)) { }
    private WaitInit(UnitAction<T> unit) : base(unit) => this.unit = unit;
    public T? Result => unit.Result;
}
