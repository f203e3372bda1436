namespace Planetsmith.Engine;

/// <summary>A named object in a scene: a transform, ordered components and children.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    // changes whenever a component is added or removed, so siblings can cache their lookups
    internal int componentsVersion;
    internal bool keptAcrossLoads;
    // made by a scene build still in progress: inert and out of sight of the running scene until it ends
    internal bool pendingBuild;
    private bool activeSelfFlag = true;

    public GameObject() : this("New Game Object")
    {
    }

    public GameObject(string name)
    {
        this.name = name;
        world = World.Current;
        transform = new Transform();
        components.Add(transform);
        transform.gameObject = this;
        world.Register(this);
        world.Activate(this);
    }

    internal World world { get; }

    public Transform transform { get; }

    /// <summary>A free label; "MainCamera" marks the camera that <see cref="Camera.main"/> returns.</summary>
    public string tag { get; set; } = "Untagged";

    public bool activeSelf => activeSelfFlag;

    /// <summary>Active itself and every parent active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                if (!t.gameObject.activeSelfFlag) return false;
            }
            return !destroyed;
        }
    }

    /// <summary>The name of the scene the object belongs to, or "DontDestroyOnLoad" for kept objects.</summary>
    public string scene => transform.root.gameObject.keptAcrossLoads ? "DontDestroyOnLoad" : sceneName;

    internal string sceneName { get; set; } = "";

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || destroyed) return;
        activeSelfFlag = value;
        world.Activate(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (destroyed) throw new InvalidOperationException($"'{name}' is destroyed");
        if (typeof(T) == typeof(Transform)) throw new InvalidOperationException("an object has exactly one transform");
        var c = new T();
        c.gameObject = this;
        components.Add(c);
        componentsVersion++;
        world.Register(c);
        world.Activate(this);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class =>
        components.Where(c => !c.destroyed).OfType<T>().ToArray();

    /// <summary>The first match on this object or its active descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (includeInactive || activeInHierarchy)
            list.AddRange(GetComponents<T>());
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first active object with this name, in creation order; null when none.</summary>
    public static GameObject? Find(string name) => World.Current.Find(name);

    /// <summary>The first active object with this tag; null when none.</summary>
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static T? FindObjectOfType<T>() where T : Component => World.Current.FindObjectOfType<T>();
}
