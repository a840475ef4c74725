/*
 * Keeps callbacks in the order they were added and runs them one after another on Invoke, in one
 * version without an argument and one that hands each callback the same value.
 */
namespace TableauDuel.Platform;

/// <summary>A list of callbacks; one that throws is logged and the rest still run.</summary>
public sealed class UIEvent
{
    readonly List<Action> _listeners = new();
    public int listenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    /// <summary>
    /// Takes off one matching entry, so a callback added twice still runs once.
    /// </summary>
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Loops over a copy because a callback may add or remove listeners; such changes count
        // from the next Invoke.
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception("UI callback failed", e); }
        }
    }
}

/// <summary>A list of callbacks taking a value.</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    public int listenerCount => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception("UI callback failed", e); }
        }
    }
}
