namespace Planetsmith.Engine;

public enum BlendMode
{
    /// <summary>Drawn first, writes depth.</summary>
    Opaque,

    /// <summary>Alpha blended, drawn after the opaque objects from back to front, no depth writes.</summary>
    Transparent,

    /// <summary>Added onto what is behind, drawn with the transparent objects.</summary>
    Additive,
}
