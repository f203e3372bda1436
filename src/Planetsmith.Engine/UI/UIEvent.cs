namespace Planetsmith.Engine.UI;

/// <summary>A widget's listeners without arguments (a button's clicks).</summary>
public sealed class UIEvent : ListenerList<Action>
{
    public void Invoke() => Each(static l => l());
}

/// <summary>A widget's listeners that take its new value.</summary>
public sealed class UIEvent<T> : ListenerList<Action<T>>
{
    public void Invoke(T value) => Each(l => l(value));
}
