using Microsoft.Extensions.Logging;

namespace Planetsmith.Engine;

/// <summary>
/// Scenes registered by name, each with a builder that creates its objects and wires them (what a
/// scene file holds), and optionally a preparation: the slow part that needs no engine objects
/// (making or loading pictures), run off the main thread when a load is asked for. Loads finish at
/// the start of a later frame, once the preparation has ended, so frames go on meanwhile.
/// </summary>
public static class SceneManager
{
    /// <summary>Registers (or replaces) the builder of a scene, with the work to finish off the main thread before it is built.</summary>
    public static void RegisterScene(string name, Action build, Func<Task>? prepare = null) => World.Current.Scenes.Register(name, build, prepare);

    public static bool IsRegistered(string name) => World.Current.Scenes.IsRegistered(name);

    /// <summary>Starts loading a scene; it replaces the current one at the start of the next frame.</summary>
    public static AsyncOperation LoadSceneAsync(string name) => World.Current.Scenes.Load(name);

    /// <summary>The same as <see cref="LoadSceneAsync"/>: the switch happens at the start of the next frame.</summary>
    public static void LoadScene(string name) => World.Current.Scenes.Load(name);

    public static Scene GetActiveScene() => World.Current.Scenes.ActiveScene;
}

internal sealed class SceneRegistry
{
    private readonly World world;
    private readonly Dictionary<string, (Action build, Func<Task>? prepare, int index)> scenes = new(StringComparer.Ordinal);
    private readonly ILogger log = Log.For("Engine");
    private (string name, AsyncOperation op, Task? preparing)? pending;

    internal SceneRegistry(World world) => this.world = world;

    internal string ActiveSceneName { get; private set; } = "";

    /// <summary>Scene loads finished so far.</summary>
    internal int LoadsFinished { get; private set; }

    internal Scene ActiveScene => new(ActiveSceneName, scenes.TryGetValue(ActiveSceneName, out var s) ? s.index : -1);

    /// <summary>A load waits for its scene's preparation.</summary>
    internal bool IsPreparing => pending is { preparing.IsCompleted: false };

    internal void Register(string name, Action build, Func<Task>? prepare = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        var index = scenes.TryGetValue(name, out var old) ? old.index : scenes.Count;
        scenes[name] = (build, prepare, index);
    }

    internal bool IsRegistered(string name) => scenes.ContainsKey(name);

    internal AsyncOperation Load(string name)
    {
        if (!scenes.ContainsKey(name))
            throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        var op = new AsyncOperation();
        if (pending is { } earlier)
        {
            // the later request wins; the earlier one finishes with it
            op.completed += _ => earlier.op.Complete();
        }
        pending = (name, op, Prepare(name));
        return op;
    }

    private Task? Prepare(string name)
    {
        if (scenes[name].prepare is not { } prepare) return null;
        try
        {
            return prepare();
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    /// <summary>Step 2 of the frame.</summary>
    internal void FinishPendingLoad()
    {
        if (pending is not { } p) return;
        // the old scene goes on (its fade and loading mark with it) until the preparation is done
        if (p.preparing is { IsCompleted: false }) return;
        if (p.preparing is { IsFaulted: true } failed)
            log.LogError(failed.Exception, "preparing scene '{Scene}' failed", p.name);
        pending = null;
        world.DestroySceneObjects();
        ActiveSceneName = p.name;
        world.BeginSceneBuild();
        try
        {
            scenes[p.name].build();
        }
        catch (Exception e)
        {
            log.LogError(e, "building scene '{Scene}' failed", p.name);
        }
        finally
        {
            world.EndSceneBuild();
        }
        LoadsFinished++;
        log.LogInformation("scene '{Scene}' loaded", p.name);
        world.NotifySceneLoaded(p.name);
        p.op.Complete();
    }
}
