using System.Collections.Concurrent;

namespace Parvon;

/// <summary>Lock-free FIFO queue with bulk operations.</summary>
public class PQueue<T> : ConcurrentQueue<T>
{
    public PQueue() { }
    public PQueue(IEnumerable<T> items) : base(items) { }

    /// <summary>Takes items from the head until empty and returns them in order.</summary>
    public new List<T> Clear()
    {
        var list = new List<T>();
        while (TryDequeue(out var item)) list.Add(item);
        return list;
    }

    public virtual void EnqueueAll(IEnumerable<T> collection)
    {
        foreach (var item in collection) Enqueue(item);
    }

    /// <summary>Removes the first item equal to <paramref name="item"/>; items appended meanwhile end up ahead of the rest.</summary>
    public bool Remove(T item)
    {
        if (!this.Contains(item)) return false;
        var drained = Clear();
        var removed = drained.Remove(item);
        foreach (var rest in drained) base.Enqueue(rest);
        return removed;
    }

    /// <summary>Removes the items the predicate picks; the rest keep their order. Returns how many were removed.</summary>
    public int RemoveWhere(Predicate<T> pick)
    {
        var drained = Clear();
        var removed = 0;
        foreach (var rest in drained)
        {
            if (pick(rest)) removed++;
            else base.Enqueue(rest);
        }
        return removed;
    }

    /// <summary>Removes exactly the given items (by reference/equality, one occurrence each); returns how many were found.</summary>
    public int RemoveAll(IEnumerable<T> items)
    {
        var toRemove = new HashSet<T>(items);
        if (toRemove.Count == 0) return 0;
        var drained = Clear();
        var removed = 0;
        foreach (var rest in drained)
        {
            if (toRemove.Remove(rest)) removed++;
            else base.Enqueue(rest);
        }
        return removed;
    }
}

/// <summary>Queue that drops its head before an append once it already holds more than <c>maxSize</c> items.</summary>
public class PLimitQueue<T> : PQueue<T>
{
    private readonly int maxSize;
    private long dropped;

    public PLimitQueue(int maxSize) => this.maxSize = maxSize;

    public int MaxSize => maxSize;
    /// <summary>How many items the limit has dropped so far.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    public new void Enqueue(T item)
    {
        while (Count > maxSize)
        {
            if (TryDequeue(out _)) Interlocked.Increment(ref dropped);
            else break;
        }
        base.Enqueue(item);
    }

    public override void EnqueueAll(IEnumerable<T> collection)
    {
        foreach (var item in collection) Enqueue(item);
    }
}
