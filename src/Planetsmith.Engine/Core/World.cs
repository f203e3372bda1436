using Microsoft.Extensions.Logging;

namespace Planetsmith.Engine;

/// <summary>
/// Everything one running engine owns: objects, components, scenes, routines, time, input, screen,
/// GUI and UI state, lighting and the random generator. The thread-static pointer to the current
/// world is the engine's only per-thread state, so hosts on different test threads never meet.
/// </summary>
internal sealed class World
{
    [ThreadStatic]
    private static World? current;

    private readonly List<GameObject> objects = new();
    private readonly List<Component> components = new();
    private List<Component> startQueue = new();
    private List<EngineObject> destroyQueue = new();
    private readonly List<GameObject> deferredAwake = new();
    // reused by every pass (FNA's currentlyUpdatingComponents): hooks may add or remove components
    private readonly List<Component> passScratch = new();
    private List<Component> startBatch = new();
    private List<EngineObject> destroyBatch = new();
    private bool passRunning;
    private readonly Action<Component> onGuiHook;
    private Action? guiBeforeHandler;
    private readonly ILogger log = Log.For("Engine");
    private int sceneBuildDepth;

    internal World(EngineHost host, int screenWidth, int screenHeight)
    {
        Host = host;
        onGuiHook = c =>
        {
            guiBeforeHandler?.Invoke();
            c.OnGUI();
        };
        Coroutines = new CoroutineScheduler(this);
        Scenes = new SceneRegistry(this);
        Time = new TimeState();
        Input = new InputState();
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    /// <summary>The world of the host running on this thread.</summary>
    internal static World Current =>
        current ?? throw new InvalidOperationException("no engine is running on this thread; create an EngineHost first");

    internal static World? CurrentOrNull => current;

    internal static void MakeCurrent(World? world) => current = world;

    internal CoroutineScheduler Coroutines { get; }
    internal SceneRegistry Scenes { get; }
    internal TimeState Time { get; }
    internal InputState Input { get; }
    internal int ScreenWidth { get; set; }
    internal int ScreenHeight { get; set; }
    internal EngineHost Host { get; }
    internal Gui.GuiPass Gui { get; } = new();
    internal UI.UiState Ui { get; } = new();
    internal Color AmbientLight { get; set; } = new(0.25f, 0.25f, 0.28f, 1f);
    internal int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;
    internal bool FullScreen { get; set; }
    internal int QualityLevel { get; set; }
    internal System.Random Random { get; set; } = new();
    internal List<DrawList.Entry> DrawScratch { get; } = new();
    internal IReadOnlyList<Component> Components => components;

    internal void Register(GameObject go)
    {
        if (InBuildStep)
        {
            go.pendingBuild = true;
            go.sceneName = buildingSceneName;
            pendingCount++;
        }
        else
        {
            go.sceneName = Scenes.ActiveSceneName;
        }
        objects.Add(go);
    }

    internal void Register(Component c) => components.Add(c);

    // ---- activation -------------------------------------------------------------------------

    // ---- scene builds ------------------------------------------------------------------------
    // A scene is built in steps over several frames while the old one goes on. What a step makes is
    // pending: not awake, so not updated or drawn, and hidden from the running scene's lookups (a step
    // sees only its own scene's objects and the kept ones, as when the old scene is already gone).
    // Awake waits until all its objects exist, as when a scene file loads.

    private string buildingSceneName = "";
    private int pendingCount;

    /// <summary>Inside a step of a scene build.</summary>
    internal bool InBuildStep => sceneBuildDepth > 0;

    internal void BeginSceneBuild(string sceneName) => buildingSceneName = sceneName;

    internal void BeginBuildStep() => sceneBuildDepth++;

    internal void EndBuildStep() => sceneBuildDepth--;

    /// <summary>The build is whole: the old scene goes, and its objects wake in the order they were made.</summary>
    internal void FinishSceneBuild()
    {
        DestroySceneObjects();
        foreach (var go in objects)
            go.pendingBuild = false;
        pendingCount = 0;
        // rare (once per scene build), and Activate may queue more
        var pending = deferredAwake.ToArray();
        deferredAwake.Clear();
        foreach (var go in pending) Activate(go);
    }

    /// <summary>A build given up for a later load: what it made goes without ever having woken.</summary>
    internal void AbandonSceneBuild()
    {
        if (pendingCount > 0)
        {
            foreach (var go in objects.ToArray())
            {
                if (go.pendingBuild && !go.destroyed && go.transform.parent is null) DestroyGameObject(go);
            }
        }
        pendingCount = 0;
        // objects of the running scene a step switched on wake now, as they would have at its end
        var waiting = deferredAwake.ToArray();
        deferredAwake.Clear();
        foreach (var go in waiting) Activate(go);
    }

    /// <summary>What a lookup may find: outside a build step the running scene, inside one its own scene.</summary>
    private bool InSight(GameObject go) =>
        pendingCount == 0 || (InBuildStep ? go.pendingBuild || go.transform.root.gameObject.keptAcrossLoads : !go.pendingBuild);

    /// <summary>Brings every component under <paramref name="go"/> to its due state: Awake, OnEnable, OnDisable, start queue.</summary>
    internal void Activate(GameObject go)
    {
        if (go.destroyed) return;
        if (InBuildStep || go.pendingBuild)
        {
            if (!deferredAwake.Contains(go)) deferredAwake.Add(go);
            return;
        }
        var active = go.activeInHierarchy;
        // copy: hooks may add components
        foreach (var c in go.components.ToArray())
        {
            if (c.destroyed) continue;
            if (active && !c.awoken)
            {
                c.awoken = true;
                Call(c, static x => x.Awake(), "Awake");
                if (c.destroyed || go.destroyed) continue;
            }
            var shouldRun = active && c.enabled && c.awoken;
            if (shouldRun && !c.activeAndEnabled)
            {
                c.activeAndEnabled = true;
                Call(c, static x => x.OnEnable(), "OnEnable");
                if (!c.started && !c.startQueued)
                {
                    c.startQueued = true;
                    startQueue.Add(c);
                }
            }
            else if (!shouldRun && c.activeAndEnabled)
            {
                c.activeAndEnabled = false;
                Call(c, static x => x.OnDisable(), "OnDisable");
            }
            if (!active) Coroutines.StopAll(c);
        }
        foreach (var child in go.transform.children.ToArray())
            Activate(child.gameObject);
    }

    // ---- frame phases ----------------------------------------------------------------------

    internal void RunStarts()
    {
        // swap in the spare list: Start hooks may queue further components for the next frame
        var batch = startQueue;
        startQueue = startBatch;
        startBatch = batch;
        foreach (var c in batch)
        {
            c.startQueued = false;
            if (c.destroyed || c.started) continue;
            if (!c.activeAndEnabled)
                continue; // queued again when it becomes active
            c.started = true;
            Call(c, static x => x.Start(), "Start");
        }
        batch.Clear();
    }

    internal void RunUpdates() => ForEachRunning(static c => c.Update(), "Update");

    internal void RunFixedUpdates() => ForEachRunning(static c => c.FixedUpdate(), "FixedUpdate");

    /// <summary>Step 8: every running component's OnGUI, each after <paramref name="beforeHandler"/> (the frame systems' hook).</summary>
    internal void RunOnGui(Action beforeHandler)
    {
        guiBeforeHandler = beforeHandler;
        ForEachRunning(onGuiHook, "OnGUI");
    }

    internal void NotifySceneLoaded(string sceneName) => ForEach(c => c.awoken && c.gameObject.activeInHierarchy,
        x => x.OnLevelWasLoaded(sceneName), "OnLevelWasLoaded");

    internal void NotifyQuit() => ForEach(static c => c.awoken, static x => x.OnApplicationQuit(), "OnApplicationQuit");

    // The hot passes test their condition inline: a delegate per component would cost as much as the hook.
    private void ForEachRunning(Action<Component> hook, string hookName)
    {
        var snapshot = TakeSnapshot();
        try
        {
            foreach (var c in snapshot)
                if (c.activeAndEnabled && c.started && !c.destroyed) Call(c, hook, hookName);
        }
        finally
        {
            ReleaseSnapshot(snapshot);
        }
    }

    private void ForEach(Func<Component, bool> due, Action<Component> hook, string hookName)
    {
        var snapshot = TakeSnapshot();
        try
        {
            foreach (var c in snapshot)
                if (!c.destroyed && due(c)) Call(c, hook, hookName);
        }
        finally
        {
            ReleaseSnapshot(snapshot);
        }
    }

    // Passes walk a snapshot, so components added or removed by a hook are safe (new ones wait for
    // Start). The snapshot list is reused; a pass started from inside a hook takes its own copy.
    private List<Component> TakeSnapshot()
    {
        if (passRunning) return new List<Component>(components);
        passRunning = true;
        passScratch.AddRange(components);
        return passScratch;
    }

    private void ReleaseSnapshot(List<Component> snapshot)
    {
        if (!ReferenceEquals(snapshot, passScratch)) return;
        passScratch.Clear();
        passRunning = false;
    }

    internal void Call(Component c, Action<Component> hook, string hookName)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            log.LogError(e, "{Hook} of {Type} on '{Object}' failed", hookName, c.GetType().Name, c.gameObject.name);
        }
    }

    // ---- destruction -----------------------------------------------------------------------

    internal void MarkForDestroy(EngineObject obj)
    {
        if (obj is Transform) throw new InvalidOperationException("destroy the game object, not its transform");
        if (!destroyQueue.Contains(obj)) destroyQueue.Add(obj);
    }

    internal void FlushDestroyQueue()
    {
        // swap in the spare list: OnDestroy hooks may mark more objects for the next frame
        var batch = destroyQueue;
        destroyQueue = destroyBatch;
        destroyBatch = batch;
        foreach (var obj in batch)
        {
            if (!obj.destroyed) DestroyNow(obj);
        }
        batch.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform:
                throw new InvalidOperationException("destroy the game object, not its transform");
            case Component c:
                DestroyComponent(c);
                c.gameObject.components.Remove(c);
                c.gameObject.componentsVersion++;
                break;
            default:
                obj.destroyed = true;
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        if (go.destroyed) return;
        foreach (var child in go.transform.children.ToArray())
            DestroyGameObject(child.gameObject);
        foreach (var c in go.components.ToArray())
            DestroyComponent(c);
        go.destroyed = true;
        go.transform.DetachFromParent();
        objects.Remove(go);
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c.activeAndEnabled)
        {
            c.activeAndEnabled = false;
            Call(c, static x => x.OnDisable(), "OnDisable");
        }
        Coroutines.StopAll(c);
        if (c.awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.destroyed = true;
        components.Remove(c);
    }

    /// <summary>Destroys every root not kept across loads and not of the scene being built (a scene change).</summary>
    private void DestroySceneObjects()
    {
        foreach (var go in objects.ToArray())
        {
            if (!go.destroyed && go.transform.parent is null && !go.keptAcrossLoads && !go.pendingBuild)
                DestroyGameObject(go);
        }
    }

    /// <summary>Host shutdown: every object goes, kept ones included.</summary>
    internal void DestroyAllObjects()
    {
        foreach (var go in objects.ToArray())
        {
            if (!go.destroyed && go.transform.parent is null) DestroyGameObject(go);
        }
    }

    // ---- lookup ----------------------------------------------------------------------------

    internal GameObject? Find(string name)
    {
        foreach (var go in objects)
        {
            if (go.name == name && go.activeInHierarchy && InSight(go)) return go;
        }
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var go in objects)
        {
            if (go.tag == tag && go.activeInHierarchy && InSight(go)) return go;
        }
        return null;
    }

    internal T? FindObjectOfType<T>() where T : Component
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed && c.gameObject.activeInHierarchy && InSight(c.gameObject)) return t;
        }
        return null;
    }

    internal IEnumerable<T> ActiveComponents<T>() where T : Component
    {
        foreach (var c in components)
        {
            if (c is T t && c.activeAndEnabled && !c.destroyed) yield return t;
        }
    }
}
