/*
 * Pairs a ConcurrentDictionary that holds the values with a LockMap that holds one lock per key in
 * use. A writing method takes the key's lock first, spinning until the owning thread lets go, then
 * reads and changes the map while no other writer can touch that key; writers of different keys do
 * not wait for each other. Plain lookups go straight to the map, so they can see the old value
 * while a callback is still working out the new one. Clear takes the all-keys lock, which shuts
 * out new key locks and waits for the held ones.
 */
using System.Collections;
using System.Collections.Concurrent;

namespace Parvon;

/// <summary>
/// Concurrent map whose writes and read-then-write operations hold a per-key re-entrant lock,
/// so a compound update of one key is atomic while reads stay lock-free.
/// </summary>
public class PConcurrentDict<K, V> : IEnumerable<KeyValuePair<K, V>> where K : notnull
{
    private readonly ConcurrentDictionary<K, V> map;
    private readonly LockMap<K> lockMap;

    /// <summary>
    /// True for reference types and nullable value types such as int?, false for int, where a
    /// result of 0 is an ordinary value and gets stored.
    /// </summary>
    private static readonly bool ValueCanBeNull = default(V) == null;

    public PConcurrentDict() { lockMap = new LockMap<K>(); map = new ConcurrentDictionary<K, V>(); }
    public PConcurrentDict(IEnumerable<KeyValuePair<K, V>> collection) { lockMap = new LockMap<K>(); map = new ConcurrentDictionary<K, V>(collection); }
    /// <summary>
    /// The comparer must go to both structures: if it treats "A" and "a" as one key, they must also
    /// share one lock, or two threads could update the same entry at once.
    /// </summary>
    public PConcurrentDict(IEqualityComparer<K>? comparer) { lockMap = new LockMap<K>(comparer); map = new ConcurrentDictionary<K, V>(comparer); }
    public PConcurrentDict(IEnumerable<KeyValuePair<K, V>> collection, IEqualityComparer<K>? comparer) { lockMap = new LockMap<K>(comparer); map = new ConcurrentDictionary<K, V>(collection, comparer); }
    public PConcurrentDict(int concurrencyLevel, int capacity) { lockMap = new LockMap<K>(); map = new ConcurrentDictionary<K, V>(concurrencyLevel, capacity); }
    public PConcurrentDict(int concurrencyLevel, IEnumerable<KeyValuePair<K, V>> collection, IEqualityComparer<K>? comparer) { lockMap = new LockMap<K>(comparer); map = new ConcurrentDictionary<K, V>(concurrencyLevel, collection, comparer); }
    public PConcurrentDict(int concurrencyLevel, int capacity, IEqualityComparer<K>? comparer) { lockMap = new LockMap<K>(comparer); map = new ConcurrentDictionary<K, V>(concurrencyLevel, capacity, comparer); }

    public int Count => map.Count;
    public bool IsEmpty => map.IsEmpty;
    public ICollection<K> Keys => map.Keys;
    public ICollection<V> Values => map.Values;
    public bool ContainsKey(K key) => map.ContainsKey(key);
    public bool TryGetValue(K key, out V value) => map.TryGetValue(key, out value!);

    /// <summary>
    /// The caller must hold the key's lock.
    /// </summary>
    private void StoreOrRemove(K key, V value)
    {
        if (ValueCanBeNull && value == null) map.TryRemove(key, out _);
        else map[key] = value;
    }

    /// <summary>Under the key lock: f(has, old) is stored (null removes the key) and returned.</summary>
    public V Compute(K key, Func<bool, V, V> function)
    {
        // The lock is held until the method returns or throws; if the function throws, the entry
        // keeps its old value.
        using var _ = lockMap.Lock(key);
        var has = map.TryGetValue(key, out var old);
        // The flag separates a missing key from a stored default: with int values a missing key
        // gives f(false, 0), a stored zero f(true, 0).
        var result = function(has, has ? old! : default!);
        StoreOrRemove(key, result);
        return result;
    }

    /// <summary>
    /// An absent key gives (false, default) without calling the function; a null result removes the
    /// entry yet still returns true.
    /// </summary>
    public (bool, V) ComputeIfPresent(K key, Func<V, V> function)
    {
        using var _ = lockMap.Lock(key);
        if (!map.TryGetValue(key, out var old)) return (false, default!);
        var result = function(old);
        StoreOrRemove(key, result);
        return (true, result);
    }

    /// <summary>
    /// Nothing is written back, so only changes made inside a referenced object last.
    /// </summary>
    public bool ComputeIfPresent(K key, Action<V> action)
    {
        using var _ = lockMap.Lock(key);
        if (!map.TryGetValue(key, out var old)) return false;
        action(old);
        return true;
    }

    /// <summary>
    /// The flag says that the function ran, not that an entry exists: a null result gives (true,
    /// null), stores nothing, and the next call runs the function again.
    /// </summary>
    public (bool, V) ComputeIfAbsent(K key, Func<V> function)
    {
        using var _ = lockMap.Lock(key);
        if (map.TryGetValue(key, out var current)) return (false, current);
        var result = function();
        if (!(ValueCanBeNull && result == null)) map[key] = result;
        return (true, result);
    }

    /// <summary>
    /// The key stays absent unless the action adds it.
    /// </summary>
    public bool ComputeIfAbsent(K key, Action action)
    {
        using var _ = lockMap.Lock(key);
        if (map.ContainsKey(key)) return false;
        action();
        return true;
    }

    public V GetOrSet(K key, V orSet)
    {
        if (map.TryGetValue(key, out var found)) return found;
        using var _ = lockMap.Lock(key);
        // Another thread may have stored a value between the unlocked look and getting the lock;
        // its value wins.
        if (map.TryGetValue(key, out found)) return found;
        StoreOrRemove(key, orSet);
        return orSet;
    }

    public V GetOrDefault(K key, V orDefault) => map.TryGetValue(key, out var v) ? v : orDefault;

    public bool Replace(K key, V value)
    {
        if (!map.ContainsKey(key)) return false;
        using var _ = lockMap.Lock(key);
        if (!map.ContainsKey(key)) return false;
        StoreOrRemove(key, value);
        return true;
    }

    public V this[K key]
    {
        get => map[key];
        set
        {
            using var _ = lockMap.Lock(key);
            map[key] = value;
        }
    }

    /// <summary>
    /// Overwrites an existing key instead of throwing.
    /// </summary>
    public void Add(K key, V value) => this[key] = value;

    public bool Contains(KeyValuePair<K, V> pair)
    {
        using var _ = lockMap.Lock(pair.Key);
        return map.TryGetValue(pair.Key, out var v) && EqualityComparer<V>.Default.Equals(v, pair.Value);
    }

    public bool Remove(K key)
    {
        using var _ = lockMap.Lock(key);
        // The typed discard is needed because a bare underscore would refer to the lock variable
        // above.
        return map.TryRemove(key, out V? _);
    }

    /// <summary>
    /// Call it only when the thread holds no key lock of this map, so not from a Compute callback:
    /// LockAll waits until every key lock is released, the caller's own included.
    /// </summary>
    public void Clear()
    {
        using var _ = lockMap.LockAll();
        map.Clear();
    }

    /// <summary>A point-in-time copy of the entries.</summary>
    public KeyValuePair<K, V>[] ToArray() => map.ToArray();

    /// <summary>
    /// Walks the live map, so changes made meanwhile may or may not show up; use ToArray for a
    /// fixed view.
    /// </summary>
    public IEnumerator<KeyValuePair<K, V>> GetEnumerator() => map.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
