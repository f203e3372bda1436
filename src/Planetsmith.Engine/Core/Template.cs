namespace Planetsmith.Engine;

/// <summary>
/// A factory for a ready-made object (what a prefab is in a scene file). <see cref="EngineObject.Instantiate(Template)"/>
/// calls it.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> factory;

    public Template(string name, Func<GameObject> factory)
    {
        this.name = name;
        this.factory = factory;
    }

    public string name { get; }

    internal GameObject Create(Transform? parent)
    {
        var go = factory();
        if (parent is not null)
            go.transform.SetParent(parent, false);
        return go;
    }
}
