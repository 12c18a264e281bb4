/*
 * Keeps lists of callbacks and runs them in the order they were added, with one class for no
 * argument and one for a single argument. The listener array is never changed once it is in use:
 * adding and removing build a new array and swap it in. Invoke therefore walks the array it
 * started with, whatever the listeners do to the event meanwhile.
 */
namespace Orvanta.Engine.UI;

/// <summary>A list of listeners without arguments (button clicks). Listeners added while the
/// event runs are called from the next time on; a failing listener is logged and the rest
/// still run. A template copy starts with no listeners.</summary>
public class UIEvent : ITemplateCopyable
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var grown = new Action[_listeners.Length + 1];
        _listeners.CopyTo(grown, 0);
        grown[^1] = listener;
        _listeners = grown;
    }

    public void RemoveListener(Action listener)
    {
        // Delegates are equal when target and method match, so a method group can be removed
        // without keeping the delegate. Only the first match goes; a listener added twice needs
        // two removals.
        var i = Array.IndexOf(_listeners, listener);
        if (i < 0)
            return;
        var shrunk = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, shrunk, 0, i);
        Array.Copy(_listeners, i + 1, shrunk, i, _listeners.Length - i - 1);
        _listeners = shrunk;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        // A listener removed during this run is still called if its turn has not come yet.
        var snapshot = _listeners;
        for (var i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, "UI event listener");
            }
        }
    }

    public object CopyForTemplate(CopyContext context)
    {
        // The clone keeps the runtime type of a subclass but shares the listener array until the
        // next line replaces it. Other fields are copied shallowly.
        var copy = (UIEvent)MemberwiseClone();
        copy._listeners = [];
        return copy;
    }
}

/// <summary>A list of listeners taking one argument (values changed, text edited).</summary>
public class UIEvent<T> : ITemplateCopyable
{
    /// <summary>
    /// Follows the same replace-don't-modify rule as the version without an argument; a change to
    /// one class does not reach the other.
    /// </summary>
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var grown = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(grown, 0);
        grown[^1] = listener;
        _listeners = grown;
    }

    public void RemoveListener(Action<T> listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i < 0)
            return;
        var shrunk = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, shrunk, 0, i);
        Array.Copy(_listeners, i + 1, shrunk, i, _listeners.Length - i - 1);
        _listeners = shrunk;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        for (var i = 0; i < snapshot.Length; i++)
        {
            try
            {
                // Listeners share the one argument, so with a reference type a later listener sees
                // what an earlier one changed.
                snapshot[i](value);
            }
            catch (Exception e)
            {
                Log.Exception(e, "UI event listener");
            }
        }
    }

    public object CopyForTemplate(CopyContext context)
    {
        var copy = (UIEvent<T>)MemberwiseClone();
        // Gives the copy its own empty list; the source event keeps its listeners.
        copy._listeners = [];
        return copy;
    }
}
