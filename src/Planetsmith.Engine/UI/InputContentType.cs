namespace Planetsmith.Engine.UI;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputContentType
{
    Standard,
    /// <summary>Shows one mask character per character typed.</summary>
    Password,
}
