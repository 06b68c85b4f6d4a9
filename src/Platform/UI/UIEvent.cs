namespace Meadow.Platform.UI;

/// <summary>
/// A list of listeners. <see cref="Invoke"/> calls them in the order they were added; a listener added or
/// removed while they run takes effect from the next call. Invoking allocates nothing.
/// </summary>
public class UIEvent
{
    private Action[] listeners = [];

    public int listenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i >= 0)
        {
            listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
        }
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        Action[] now = listeners;
        for (int i = 0; i < now.Length; i++)
        {
            now[i]();
        }
    }
}

/// <summary>A list of listeners that take one argument; see <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    private Action<T>[] listeners = [];

    public int listenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i >= 0)
        {
            listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
        }
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        Action<T>[] now = listeners;
        for (int i = 0; i < now.Length; i++)
        {
            now[i](value);
        }
    }
}
