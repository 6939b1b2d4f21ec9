/*
 * Keeps listeners in a list and calls them in the order they were added, with or without a value.
 */
namespace Platform.Ui;

/// <summary>A list of listeners (a button's click, a toggle's change).</summary>
public sealed class UiEvent
{
    /// <summary>
    /// Duplicates are kept: a listener added twice runs twice, and RemoveListener takes out one
    /// entry.
    /// </summary>
    readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int Count => _listeners.Count;
    public void Invoke()
    {
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }
}

public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int Count => _listeners.Count;
    public void Invoke(T value)
    {
        // Count is read on each pass, so a listener added during the call also runs.
        for (int i = 0; i < _listeners.Count; i++) _listeners[i](value);
    }
}
