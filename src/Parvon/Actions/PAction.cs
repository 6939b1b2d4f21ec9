namespace Parvon;

/// <summary>A unit of work the scheduler hands to a thread-pool thread once it can run.</summary>
public interface IPAction
{
    Exception? Exception { get; }
    bool Done { get; }
    void Schedule();
    void Cancel();
    void Invoke();
    bool CanInvoke();
}

public interface IPAction<out T> : IPAction { T? Result { get; } }
public interface IStartAction : IPAction;
public interface IStartAction<out T> : IStartAction, IPAction<T>;
public interface IChainAction : IPAction;
public interface IChainAction<out T> : IChainAction, IPAction<T>;
public interface IEndAction : IPAction;
public interface IEndAction<out T> : IEndAction, IPAction<T>;
public interface IContinuableAction : IPAction;
public interface IContinuableAction<out T> : IContinuableAction, IPAction<T>;
public interface IFollowAction : IPAction;
public interface IFollowAction<out T> : IFollowAction, IPAction<T>;

/// <summary>
/// Base of every action. <see cref="ActionQueue"/> holds the actions waiting to run; the scheduler,
/// pumped once per frame on the main thread, examines one of them per frame.
/// </summary>
public abstract class PAction : IPAction
{
    public static PQueue<IPAction> ActionQueue { get; private set; } = new();

    private static int running;
    private static int subscribed;
    private volatile bool cancelled;

    /// <summary>Actions currently running on the thread pool.</summary>
    public static int Running => Volatile.Read(ref running);

    public virtual Exception? Exception => null;
    public virtual bool Done => false;
    internal bool Cancelled => cancelled;

    public virtual void Schedule()
    {
        cancelled = false;
        ActionQueue.Enqueue(this);
    }

    public virtual void Cancel()
    {
        cancelled = true;
        ActionQueue.Remove(this);
    }

    public abstract void Invoke();
    public abstract bool CanInvoke();

    /// <summary>Subscribes the scheduler to the SDK's per-frame event; done once at start.</summary>
    public static void InitPAction()
    {
        if (Interlocked.Exchange(ref subscribed, 1) == 0) PGameObj.OnUpdate += (_, _) => Tick();
    }

    /// <summary>One scheduler step: take the head action; run it on the pool if it can run, else put it back.</summary>
    public static void Tick()
    {
        if (!ActionQueue.TryDequeue(out var action)) return;
        if (action is PAction { Cancelled: true }) return;
        bool ready;
        try { ready = action.CanInvoke(); }
        catch (Exception e)
        {
            CoreLog.Warning(e);
            return;
        }
        if (!ready)
        {
            ActionQueue.Enqueue(action);
            return;
        }
        Interlocked.Increment(ref running);
        ThreadPool.UnsafeQueueUserWorkItem(static a =>
        {
            try { a.Invoke(); }
            catch (Exception e) { CoreLog.Error(e); }
            finally { Interlocked.Decrement(ref running); }
        }, action, preferLocal: false);
    }

    internal static void ResetState()
    {
        ActionQueue = new PQueue<IPAction>();
        Interlocked.Exchange(ref subscribed, 0);
    }
}

/// <summary>An action that can always run.</summary>
public abstract class StartAction : PAction, IStartAction
{
    public override bool CanInvoke() => true;
}

/// <summary>Runs a callback; an exception is stored, and the action is done either way.</summary>
public class UnitAction : StartAction
{
    protected readonly Action? action;
    protected volatile Exception? exception;
    protected volatile bool isDone;

    public UnitAction(Action action) => this.action = action;
    protected UnitAction() { }

    public override Exception? Exception => exception;
    public override bool Done => isDone;

    public override void Invoke()
    {
        try { Run(); }
        catch (Exception e) { exception = e; }
        finally { isDone = true; }
    }

    protected virtual void Run() => action?.Invoke();
}

/// <summary>Runs a function and keeps its result.</summary>
public class UnitAction<T> : UnitAction, IStartAction<T>
{
    private readonly Func<T> function;
    public UnitAction(Func<T> function) => this.function = function;
    public T? Result { get; private set; }
    protected override void Run() => Result = function();

    public T? InvokeAndGet()
    {
        Invoke();
        return Result;
    }
}

/// <summary>Wraps another action and forwards to it.</summary>
public abstract class ChainAction : PAction, IChainAction
{
    protected ChainAction(IPAction baseAction) => BaseAction = baseAction;
    public IPAction BaseAction { get; }
    public override void Invoke() => BaseAction.Invoke();
    public override bool CanInvoke() => BaseAction.CanInvoke();
    public override Exception? Exception => BaseAction.Exception;
    public override bool Done => BaseAction.Done;
    public override void Cancel()
    {
        base.Cancel();
        BaseAction.Cancel();
    }
}

/// <summary>Holds its base action back until a delay after its creation has passed.</summary>
public class DelayAction : ChainAction
{
    private readonly long createTime;
    private readonly TimeSpan delayTime;

    public DelayAction(IPAction baseAction, TimeSpan delay) : base(baseAction)
    {
        createTime = PTime.CurrentTimeMillis();
        delayTime = delay;
    }

    public override bool CanInvoke() => createTime + (long)delayTime.TotalMilliseconds <= PTime.CurrentTimeMillis() && base.CanInvoke();
}

/// <summary>An action at the end of a chain.</summary>
public abstract class EndAction : PAction, IEndAction
{
    protected EndAction(IPAction baseAction) => BaseAction = baseAction;
    public IPAction BaseAction { get; }
    public override void Invoke() => BaseAction.Invoke();
    public override bool CanInvoke() => BaseAction.CanInvoke();
}

/// <summary>Runs its base action, then waits <see cref="TimeSpan"/> from the end of the run; runs never overlap.</summary>
public class RepeatAction : EndAction
{
    private long invokableTime;
    private volatile bool cancel;

    public RepeatAction(IPAction baseAction, TimeSpan span) : base(baseAction)
    {
        TimeSpan = span;
        invokableTime = PTime.CurrentTimeMillis();
    }

    public TimeSpan TimeSpan { get; }
    public long InvokableTime => Interlocked.Read(ref invokableTime);

    public override bool CanInvoke() => !cancel && InvokableTime <= PTime.CurrentTimeMillis() && BaseAction.CanInvoke();

    public override void Invoke()
    {
        if (cancel) return;
        try { BaseAction.Invoke(); }
        finally
        {
            Interlocked.Exchange(ref invokableTime, PTime.CurrentTimeMillis() + (long)TimeSpan.TotalMilliseconds);
            if (!cancel) Schedule();
        }
    }

    public override void Cancel()
    {
        cancel = true;
        base.Cancel();
    }
}

/// <summary>Starts its base action every <see cref="TimeSpan"/> from the start of a run; runs may overlap.</summary>
public class ScheduleAction : EndAction
{
    private long invokableTime;
    private volatile bool cancel;

    public ScheduleAction(IPAction baseAction, TimeSpan span) : base(baseAction)
    {
        TimeSpan = span;
        invokableTime = PTime.CurrentTimeMillis();
    }

    public TimeSpan TimeSpan { get; }

    public override bool CanInvoke() => !cancel && Interlocked.Read(ref invokableTime) <= PTime.CurrentTimeMillis() && BaseAction.CanInvoke();

    public override void Invoke()
    {
        if (cancel) return;
        Interlocked.Exchange(ref invokableTime, PTime.CurrentTimeMillis() + (long)TimeSpan.TotalMilliseconds);
        Schedule();
        BaseAction.Invoke();
    }

    public override void Cancel()
    {
        cancel = true;
        base.Cancel();
    }
}
