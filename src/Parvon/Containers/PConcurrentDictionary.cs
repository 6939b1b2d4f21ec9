/*
 * Adds no state or behaviour of its own: locking, null handling and enumeration all come from the
 * base class, and an instance fits wherever the base type is expected.
 */
namespace Parvon.Collections;

/// <summary>The same map as <see cref="Parvon.PConcurrentDict{K,V}"/>, offered under this namespace too.</summary>
public class PConcurrentDictionary<K, V> : PConcurrentDict<K, V> where K : notnull
{
    /// <summary>
    /// Constructors are not inherited, so each base overload is forwarded by hand; a new one in the
    /// base needs a counterpart here.
    /// </summary>
    public PConcurrentDictionary() { }
    public PConcurrentDictionary(IEnumerable<KeyValuePair<K, V>> collection) : base(collection) { }
    public PConcurrentDictionary(IEqualityComparer<K>? comparer) : base(comparer) { }
    public PConcurrentDictionary(IEnumerable<KeyValuePair<K, V>> collection, IEqualityComparer<K>? comparer) : base(collection, comparer) { }
    public PConcurrentDictionary(int concurrencyLevel, int capacity) : base(concurrencyLevel, capacity) { }
    public PConcurrentDictionary(int concurrencyLevel, IEnumerable<KeyValuePair<K, V>> collection, IEqualityComparer<K>? comparer) : base(concurrencyLevel, collection, comparer) { }
    public PConcurrentDictionary(int concurrencyLevel, int capacity, IEqualityComparer<K>? comparer) : base(concurrencyLevel, capacity, comparer) { }
}
