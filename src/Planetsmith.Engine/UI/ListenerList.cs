using Microsoft.Extensions.Logging;

namespace Planetsmith.Engine.UI;

/// <summary>Listeners bound to a widget; they can be added, removed and replaced.</summary>
public abstract class ListenerList<TListener> where TListener : Delegate
{
    private static readonly ILogger Logger = Log.For("UI");
    private readonly List<TListener> listeners = new();

    public void AddListener(TListener listener) => listeners.Add(listener);

    public void RemoveListener(TListener listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    // Calls every listener of the moment; one that throws is logged and the rest still run.
    protected void Each(Action<TListener> call)
    {
        foreach (var l in listeners.ToArray())
        {
            try
            {
                call(l);
            }
            catch (Exception e)
            {
                Logger.LogError(e, "UI listener failed");
            }
        }
    }
}
