namespace Planetsmith.Engine;

/// <summary>There is no display to open a window on.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message) : base(message)
    {
    }

    public DisplayUnavailableException()
    {
    }

    public DisplayUnavailableException(string message, Exception inner) : base(message, inner)
    {
    }
}
