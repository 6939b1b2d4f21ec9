using System.Collections.Concurrent;

namespace Parvon;

/// <summary>Registry of per-key re-entrant locks; a key is locked while it has an entry.</summary>
public sealed class LockMap<K> where K : notnull
{
    internal readonly ConcurrentDictionary<K, LockKey<K>> dictionary;
    private volatile bool lockAll;

    public LockMap() => dictionary = new ConcurrentDictionary<K, LockKey<K>>();
    public LockMap(IEqualityComparer<K>? comparer) => dictionary = new ConcurrentDictionary<K, LockKey<K>>(comparer);

    public bool TryLock(K key, out LockKey<K>? lockKey)
    {
        lockKey = null;
        if (lockAll) return false;
        var candidate = dictionary.GetOrAdd(key, k => new LockKey<K>(this, k));
        if (!candidate.TryLock()) return false;
        // The all-keys lock may have been raised between the check and the insert: back off so it can drain.
        if (lockAll && candidate.Depth == 1)
        {
            candidate.Dispose();
            return false;
        }
        lockKey = candidate;
        return true;
    }

    public LockKey<K> Lock(K key)
    {
        LockKey<K>? lockKey;
        while (!TryLock(key, out lockKey)) Thread.Yield();
        return lockKey!;
    }

    public void Unlock(K key) => dictionary.TryRemove(key, out _);

    public LockAllKey<K> LockAll()
    {
        // Only one thread may hold the all-keys lock at a time.
        while (true)
        {
            lock (dictionary)
            {
                if (!lockAll) { lockAll = true; break; }
            }
            Thread.Yield();
        }
        while (!dictionary.IsEmpty) Thread.Yield();
        return new LockAllKey<K>(this);
    }

    public void UnlockAll() => lockAll = false;
}

/// <summary>One held key lock, owned by the thread that created it; re-entrant for that thread.</summary>
public sealed class LockKey<K> : IDisposable where K : notnull
{
    private readonly LockMap<K> lockMap;
    private readonly K key;
    private readonly int threadId;
    private int codeDepth;

    internal LockKey(LockMap<K> lockMap, K key)
    {
        this.lockMap = lockMap;
        this.key = key;
        threadId = Environment.CurrentManagedThreadId;
        codeDepth = 0;
    }

    internal int Depth => codeDepth;

    /// <summary>True (and one level deeper) when the calling thread owns the key.</summary>
    public bool TryLock()
    {
        if (threadId != Environment.CurrentManagedThreadId) return false;
        codeDepth++;
        return true;
    }

    public void Dispose()
    {
        if (threadId != Environment.CurrentManagedThreadId || codeDepth <= 0) return;
        codeDepth--;
        if (codeDepth == 0) lockMap.dictionary.TryRemove(new KeyValuePair<K, LockKey<K>>(key, this));
    }
}

/// <summary>The held all-keys lock; disposing it lets per-key locks through again.</summary>
public sealed class LockAllKey<K> : IDisposable where K : notnull
{
    private readonly LockMap<K> lockMap;
    private int disposed;
    internal LockAllKey(LockMap<K> lockMap) => this.lockMap = lockMap;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0) lockMap.UnlockAll();
    }
}
