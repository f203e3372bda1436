using System.Collections;
using Microsoft.Extensions.Logging;

namespace Planetsmith.Engine;

/// <summary>
/// Scenes registered by name, each with a builder that creates its objects and wires them (what a
/// scene file holds), and optionally a preparation: the slow part that needs no engine objects
/// (making or loading pictures), run off the main thread when a load is asked for. Loads finish at
/// the start of a later frame, once the preparation has ended and the builder's steps have run, so
/// frames go on meanwhile.
/// </summary>
public static class SceneManager
{
    /// <summary>Registers (or replaces) the builder of a scene, with the work to finish off the main thread before it is built.</summary>
    public static void RegisterScene(string name, Action build, Func<Task>? prepare = null) => World.Current.Scenes.Register(name, build, prepare);

    /// <summary>
    /// Registers a scene built in steps: each item the builder yields ends a step, and the steps run over as
    /// many frames as they need, a few milliseconds a frame, while the old scene goes on. The new scene
    /// wakes and replaces the old one after the last step.
    /// </summary>
    public static void RegisterSceneInSteps(string name, Func<IEnumerable> steps, Func<Task>? prepare = null) =>
        World.Current.Scenes.RegisterInSteps(name, steps, prepare);

    public static bool IsRegistered(string name) => World.Current.Scenes.IsRegistered(name);

    /// <summary>Starts loading a scene; it replaces the current one at the start of the next frame.</summary>
    public static AsyncOperation LoadSceneAsync(string name) => World.Current.Scenes.Load(name);

    /// <summary>The same as <see cref="LoadSceneAsync"/>: the switch happens at the start of the next frame.</summary>
    public static void LoadScene(string name) => World.Current.Scenes.Load(name);

    public static Scene GetActiveScene() => World.Current.Scenes.ActiveScene;
}

internal sealed class SceneRegistry
{
    /// <summary>How long the steps of a scene build may run in one frame before the rest waits for the next (at least one runs).</summary>
    internal TimeSpan StepBudget { get; set; } = TimeSpan.FromMilliseconds(25);

    private readonly World world;
    private readonly Dictionary<string, (Func<IEnumerable> steps, Func<Task>? prepare, int index)> scenes = new(StringComparer.Ordinal);
    private readonly ILogger log = Log.For("Engine");
    private (string name, AsyncOperation op, Task? preparing)? pending;
    private (string name, AsyncOperation op, IEnumerator steps)? building;
    // the build has yielded (it has steps), and its last step has run
    private bool stepped, stepsDone;

    internal SceneRegistry(World world) => this.world = world;

    internal string ActiveSceneName { get; private set; } = "";

    /// <summary>Scene loads finished so far.</summary>
    internal int LoadsFinished { get; private set; }

    /// <summary>Build steps run so far.</summary>
    internal int StepsRun { get; private set; }

    /// <summary>The scene loaded last was built in steps.</summary>
    internal bool LastLoadInSteps { get; private set; }

    /// <summary>The scene whose build has begun and not ended, or null.</summary>
    internal string? BuildingSceneName => building?.name;

    internal Scene ActiveScene => new(ActiveSceneName, scenes.TryGetValue(ActiveSceneName, out var s) ? s.index : -1);

    /// <summary>A load waits for its scene's preparation, or its scene is being built.</summary>
    internal bool IsPreparing => pending is { preparing.IsCompleted: false } || building is not null;

    internal void Register(string name, Action build, Func<Task>? prepare = null)
    {
        ArgumentNullException.ThrowIfNull(build);
        RegisterInSteps(name, () => SceneSteps.Once(build), prepare);
    }

    internal void RegisterInSteps(string name, Func<IEnumerable> steps, Func<Task>? prepare = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(steps);
        var index = scenes.TryGetValue(name, out var old) ? old.index : scenes.Count;
        scenes[name] = (steps, prepare, index);
    }

    internal bool IsRegistered(string name) => scenes.ContainsKey(name);

    internal AsyncOperation Load(string name)
    {
        if (!scenes.ContainsKey(name))
            throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        var op = new AsyncOperation();
        // the later request wins; the earlier one finishes with it
        if (pending is { } earlier) op.completed += _ => earlier.op.Complete();
        if (building is { } half)
        {
            log.LogInformation("building scene '{Scene}' given up for '{Next}'", half.name, name);
            (half.steps as IDisposable)?.Dispose();
            building = null;
            world.AbandonSceneBuild();
            op.completed += _ => half.op.Complete();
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

    /// <summary>
    /// Step 2 of the frame: once the preparation is done, runs the build's steps while the frame's budget
    /// lasts (at least one); when the last has run, the new scene replaces the old one.
    /// </summary>
    internal void FinishPendingLoad()
    {
        if (building is null)
        {
            if (pending is not { } p) return;
            // the old scene goes on (its fade and loading mark with it) until the preparation is done
            if (p.preparing is { IsCompleted: false }) return;
            if (p.preparing is { IsFaulted: true } failed)
                log.LogError(failed.Exception, "preparing scene '{Scene}' failed", p.name);
            pending = null;
            world.BeginSceneBuild(p.name);
            building = (p.name, p.op, scenes[p.name].steps().GetEnumerator());
            (stepped, stepsDone) = (false, false);
        }
        var b = building.Value;
        if (!stepsDone)
        {
            var begun = System.Diagnostics.Stopwatch.GetTimestamp();
            var ran = 0;
            bool more;
            TimeSpan spent, last = TimeSpan.Zero;
            // another step only where one as long as the last still fits
            do
            {
                var before = System.Diagnostics.Stopwatch.GetElapsedTime(begun);
                more = Step(b);
                ran++;
                stepped |= more;
                spent = System.Diagnostics.Stopwatch.GetElapsedTime(begun);
                last = spent - before;
            } while (more && spent + last < StepBudget);
            if (more) return;
            stepsDone = true;
            // waking and starting the scene, its first update and draw get a frame of their own, unless
            // this frame ran only what follows the last step; a builder without steps is built and shown
            // in one frame, as it always was
            if (stepped && ran > 1) return;
        }
        (b.steps as IDisposable)?.Dispose();
        building = null;
        LastLoadInSteps = stepped;
        ActiveSceneName = b.name;
        world.FinishSceneBuild();
        LoadsFinished++;
        log.LogInformation("scene '{Scene}' loaded", b.name);
        world.NotifySceneLoaded(b.name);
        b.op.Complete();
    }

    private bool Step((string name, AsyncOperation op, IEnumerator steps) b)
    {
        world.BeginBuildStep();
        StepsRun++;
        try
        {
            return b.steps.MoveNext();
        }
        catch (Exception e)
        {
            log.LogError(e, "building scene '{Scene}' failed", b.name);
            return false;
        }
        finally
        {
            world.EndBuildStep();
        }
    }
}
