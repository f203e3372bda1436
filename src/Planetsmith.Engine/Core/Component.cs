using System.Collections;

namespace Planetsmith.Engine;

/// <summary>
/// A part of a game object. The engine calls the hooks below on the main thread, in the frame order
/// of <see cref="EngineHost"/>; a hook that throws is logged and the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabledFlag = true;
    private GameObject? owner;

    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool activeAndEnabled;

    /// <summary>The object this component is on.</summary>
    public GameObject gameObject
    {
        get => owner ?? throw new InvalidOperationException("component is not attached");
        internal set => owner = value;
    }

    public Transform transform => gameObject.transform;

    public override string name { get => gameObject.name; set => gameObject.name = value; }

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    /// <summary>Disabled components get no Start, Update, FixedUpdate or OnGUI.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (!destroyed) gameObject.world.Activate(gameObject);
        }
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    /// <summary>Once, when the component first becomes part of an active object (after a scene build, when all its objects exist).</summary>
    protected internal virtual void Awake() { }

    /// <summary>Each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Once, before the first Update of an active and enabled component.</summary>
    protected internal virtual void Start() { }

    /// <summary>On every fixed step (0.02 s of game time).</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Once per frame.</summary>
    protected internal virtual void Update() { }

    /// <summary>During the GUI pass, once per frame, after the 3-D scene has been drawn.</summary>
    protected internal virtual void OnGUI() { }

    /// <summary>Each time the component stops being active and enabled.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>When the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>When the host stops (the application quits), on every live component, before objects are destroyed.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>After a scene load finished, on every live component (kept objects included).</summary>
    protected internal virtual void OnLevelWasLoaded(string sceneName) { }

    /// <summary>
    /// Runs the routine at once up to its first yield, then resumes it as its yields allow. It stops
    /// when this component is destroyed or its object deactivated.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return gameObject.world.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.owner == this) routine.Stop();
    }
}
