using System.Collections;

namespace Parvon;

/// <summary>An SDK module's start-up step, run in order by the SDK start-up.</summary>
public interface IPInit
{
    /// <summary>The step as a routine; start-up runs it to its end before the next one.</summary>
    IEnumerator Init();
    /// <summary>Position among the start-up steps (lower first).</summary>
    int Order => 100;
}

/// <summary>The SDK's own start-up step: waits one frame.</summary>
public sealed class ParvonCoreInit : IPInit
{
    public int Order => 1000;
    public IEnumerator Init() { yield return null; }
}

/// <summary>SDK start-up: binds the host, starts the services, and runs every <see cref="IPInit"/> in order.</summary>
public static class ParvonMain
{
    private static ExecState initState = ExecState.NotStarted;
    private static EventHandler? onInitComplete;
    private static IParvonHost? host;

    public static ExecState InitState
    {
        get => initState;
        private set => initState = value;
    }

    public static bool InitComplete => initState == ExecState.Succeed;

    /// <summary>The host the SDK was started with.</summary>
    public static IParvonHost? Host => host;

    /// <summary>Raised once when start-up succeeds. Adding and removing are lock-free.</summary>
    public static event EventHandler? OnInitComplete
    {
        add
        {
            EventHandler? seen, updated;
            do
            {
                seen = Volatile.Read(ref onInitComplete);
                updated = (EventHandler?)Delegate.Combine(seen, value);
            } while (!ReferenceEquals(Interlocked.CompareExchange(ref onInitComplete, updated, seen), seen));
        }
        remove
        {
            EventHandler? seen, updated;
            do
            {
                seen = Volatile.Read(ref onInitComplete);
                updated = (EventHandler?)Delegate.Remove(seen, value);
            } while (!ReferenceEquals(Interlocked.CompareExchange(ref onInitComplete, updated, seen), seen));
        }
    }

    /// <summary>
    /// Starts the SDK on the calling (main) thread. Call once at app start, before the first frame;
    /// a start-up that failed may be started again.
    /// </summary>
    public static void Init(IParvonHost parvonHost)
    {
        ArgumentNullException.ThrowIfNull(parvonHost);
        if (!ExecStates.CanStart(InitState)) return;
        if (host == null)
        {
            host = parvonHost;
            PTime.Provider = parvonHost.Clock;
            PFile.PersistentDataPath = parvonHost.PersistentDataPath ?? "";
            PThreadService.Init();
            PAction.InitPAction();
            _ = PGameObj.Instance;
            PDeviceInfoRepo.Init();
            RetentionCheckService.Init();
            PlayTimeCheckService.Init();
            DWHLog.InitLifecycle();
            // Messages stored by an earlier run (or left by a kill) go out with the first batch.
            _ = LogSendService.Instance;
        }
        var wrapped = new SequenceWrap(StartUp(), _ => InitState = ExecState.Failed);
        PGameObj.Instance.StartCoroutine(wrapped);
    }

    private static IEnumerator StartUp()
    {
        InitState = ExecState.Processing;
        var steps = PGenerics.GetInstances<IPInit>().OrderBy(i => i.Order).ToList();
        foreach (var step in steps)
            yield return step.Init();
        InitState = ExecState.Succeed;
        Volatile.Read(ref onInitComplete)?.Invoke(null, EventArgs.Empty);
    }

    internal static void Write(ParvonLogLevel level, string message)
    {
        var sink = host;
        if (sink != null)
        {
            try { sink.Log(level, message); }
            catch (Exception) { /* a failing log sink must not break the SDK */ }
        }
        else if (level != ParvonLogLevel.Info)
        {
            Console.Error.WriteLine($"[parvon {level}] {message}");
        }
    }

    /// <summary>Forgets all process-wide SDK state (tests and tools that start the SDK more than once).</summary>
    internal static void ResetForTests()
    {
        ResetStateOnly();
    }

    private static void ResetStateOnly()
    {
        LogSendService.ResetState();
        PGameObj.ResetState();
        PAction.ResetState();
        PThreadService.ResetState();
        PSingleton<PDataPool>.ResetInstance();
        PPlayerInfoRepo.ResetState();
        PDeviceInfoRepo.ResetState();
        RetentionCheckService.ResetState();
        PlayTimeCheckService.ResetState();
        PConfigRepo.ResetState();
        ParvonConfig.ResetState();
        PActionLog.ResetState();
        DWHLog.ResetState();
        ParvonAdvertisingId.ResetState();
        initState = ExecState.NotStarted;
        onInitComplete = null;
        host = null;
        PTime.Provider = TimeProvider.System;
        PFile.PersistentDataPath = "";
    }
}
