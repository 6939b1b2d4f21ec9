namespace Parvon;

/// <summary>
/// Holds the queued messages (at most about a hundred) and uploads them in one batch every 15 seconds
/// from a worker thread, never two batches at once. The queue moves to the data pool when the app stops
/// and comes back when it continues; after each upload attempt the queue is also checkpointed to disk,
/// so a process killed while running loses at most the messages queued since the last attempt.
/// </summary>
public sealed class LogSendService : PSingleton<LogSendService>
{
    public const string RequestQueueKey = "Request_Queue";
    public const int QueueLimit = 100;

    /// <summary>The period of the batch upload.</summary>
    public static TimeSpan FlushPeriod { get; set; } = TimeSpan.FromSeconds(15);

    private readonly PLimitQueue<DataWrapper> waitingQueue = new(QueueLimit);
    private readonly RepeatAction flushAction;
    private readonly object persistGate = new();
    private readonly EventHandler onStop, onContinue;
    private bool storedIsAuthoritative;
    private int flushing;
    private int flushesInFlight;
    private int maxFlushesInFlight;
    private bool lastFlushFailed;

    private LogSendService()
    {
        LoadRequests();
        flushAction = new RepeatAction(new UnitAction(() => FlushQueue()), FlushPeriod);
        flushAction.Schedule();
        onStop = (_, _) => SaveRequest();
        onContinue = (_, _) => LoadRequests();
        PGameObj.OnGameStop += onStop;
        PGameObj.OnGameContinue += onContinue;
    }

    /// <summary>Messages waiting in memory.</summary>
    public int Count => waitingQueue.Count;
    /// <summary>A copy of the waiting messages, oldest first.</summary>
    public DataWrapper[] Pending => waitingQueue.ToArray();
    /// <summary>The most batch uploads ever seen running at once (1 in a healthy run).</summary>
    internal int MaxFlushesInFlight => Volatile.Read(ref maxFlushesInFlight);
    internal RepeatAction FlushAction => flushAction;

    public void Enqueue(DataWrapper wrapper) => waitingQueue.Enqueue(wrapper);

    /// <summary>
    /// Uploads everything queued at this moment. On success exactly the messages sent are removed (from
    /// memory and from storage); on any failure they stay queued. A call made while a batch is being
    /// uploaded returns at once.
    /// </summary>
    public FlushResult FlushQueue()
    {
        if (Interlocked.CompareExchange(ref flushing, 1, 0) != 0) return FlushResult.Busy;
        var inFlight = Interlocked.Increment(ref flushesInFlight);
        InterlockedMax(ref maxFlushesInFlight, inFlight);
        try
        {
            var snapshot = waitingQueue.ToArray();
            if (snapshot.Length == 0) return FlushResult.Empty;
            try
            {
                new BatchWrapper(snapshot).Send();
            }
            catch (Exception e)
            {
                if (!lastFlushFailed)
                    AnalyticLog.Warning($"Batch upload failed, {snapshot.Length} messages stay queued: {e.GetType().Name}: {LogWrapper.Shorten(e.Message, 160)}");
                lastFlushFailed = true;
                Checkpoint();
                return FlushResult.Failed;
            }
            lastFlushFailed = false;
            var sent = new HashSet<string>(snapshot.Select(w => w.Uuid), StringComparer.Ordinal);
            lock (persistGate)
            {
                waitingQueue.RemoveWhere(w => sent.Remove(w.Uuid));
                sent = new HashSet<string>(snapshot.Select(w => w.Uuid), StringComparer.Ordinal);
                var stored = PDataPool.Instance.GetOrDefault<List<DataWrapper>?>(RequestQueueKey, null);
                if (stored != null && stored.RemoveAll(w => sent.Contains(w.Uuid)) > 0)
                    PDataPool.Instance.Save(RequestQueueKey, stored);
            }
            Checkpoint();
            return FlushResult.Sent;
        }
        finally
        {
            Interlocked.Decrement(ref flushesInFlight);
            Volatile.Write(ref flushing, 0);
        }
    }

    /// <summary>Moves the whole queue into the data pool (the app is stopping).</summary>
    public void SaveRequest()
    {
        lock (persistGate)
        {
            var drained = waitingQueue.Clear();
            if (storedIsAuthoritative)
            {
                var stored = PDataPool.Instance.GetOrDefault<List<DataWrapper>?>(RequestQueueKey, null) ?? new List<DataWrapper>();
                stored.AddRange(drained);
                drained = stored;
            }
            PDataPool.Instance.Save(RequestQueueKey, drained);
            storedIsAuthoritative = true;
        }
    }

    /// <summary>Takes the stored messages back into the queue (the app continues, or the service starts).</summary>
    public void LoadRequests()
    {
        lock (persistGate)
        {
            var stored = PDataPool.Instance.Take<List<DataWrapper>>(RequestQueueKey);
            if (stored != null)
                foreach (var w in stored)
                    if (w != null && !string.IsNullOrEmpty(w.data)) waitingQueue.Enqueue(w);
            storedIsAuthoritative = false;
        }
    }

    /// <summary>Writes the current queue and the whole data pool to disk, leaving the queue in memory.</summary>
    public void Checkpoint()
    {
        lock (persistGate)
        {
            if (!storedIsAuthoritative)
            {
                var pending = waitingQueue.ToArray();
                if (pending.Length == 0) PDataPool.Instance.Delete(RequestQueueKey);
                else PDataPool.Instance.Save(RequestQueueKey, pending);
            }
        }
        PDataPool.Instance.SaveData();
    }

    /// <summary>
    /// Keeps a message that could not be uploaded on its own: queued in memory while the app runs,
    /// added to the stored queue (and written to disk) while it is stopped.
    /// </summary>
    internal void Keep(DataWrapper wrapper)
    {
        bool persist;
        lock (persistGate)
        {
            persist = storedIsAuthoritative;
            if (persist)
            {
                var stored = PDataPool.Instance.GetOrDefault<List<DataWrapper>?>(RequestQueueKey, null) ?? new List<DataWrapper>();
                stored.Add(wrapper);
                PDataPool.Instance.Save(RequestQueueKey, stored);
            }
            else
            {
                waitingQueue.Enqueue(wrapper);
            }
        }
        if (persist) PDataPool.Instance.SaveData();
    }

    /// <summary>
    /// Uploads one message on a thread of its own; on any failure it joins the queue instead of being lost.
    /// While the app is quitting no upload is started (the process ends before it could finish): the message
    /// joins the queue, which the stop then stores, and goes out with the next run's first batch. Returns the
    /// upload's thread, or null when none was started.
    /// </summary>
    public static Thread? SendSingle(DataWrapper wrapper)
    {
        if (!PGameObj.ApplicationRunning)
        {
            if (AnalyticConfigs.Instance.pCoreAnalyticShouldNotSendLogToServer) return null;
            Instance.Keep(wrapper);
            return null;
        }
        var thread = new Thread(() =>
        {
            try
            {
                wrapper.Send();
            }
            catch (Exception e)
            {
                AnalyticLog.Info($"{wrapper.@event} {wrapper.Uuid} kept for the next batch: {e.GetType().Name}");
                try { Instance.Keep(wrapper); }
                catch (Exception inner) { AnalyticLog.Warning(inner); }
            }
        })
        { IsBackground = true, Name = "parvon-single-upload" };
        thread.Start();
        return thread;
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    internal static void ResetState()
    {
        if (HasInstance)
        {
            var live = Instance;
            live.flushAction.Cancel();
            PGameObj.OnGameStop -= live.onStop;
            PGameObj.OnGameContinue -= live.onContinue;
        }
        ResetInstance();
    }
}

public enum FlushResult { Empty, Sent, Failed, Busy }
