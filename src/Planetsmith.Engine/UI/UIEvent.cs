using Microsoft.Extensions.Logging;

namespace Planetsmith.Engine.UI;

internal static class UiLog
{
    public static readonly ILogger Logger = Log.For("UI");
}

/// <summary>A list of listeners bound to a widget; listeners can be added, removed and replaced.</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                UiLog.Logger.LogError(e, "UI listener failed");
            }
        }
    }
}

/// <summary>A list of listeners that take the widget's new value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                UiLog.Logger.LogError(e, "UI listener failed");
            }
        }
    }
}
