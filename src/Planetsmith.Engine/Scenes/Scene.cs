namespace Planetsmith.Engine;

/// <summary>A loaded scene, by name.</summary>
public readonly record struct Scene(string name, int buildIndex)
{
    public bool IsValid() => !string.IsNullOrEmpty(name);
}
