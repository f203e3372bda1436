using System.Collections;
using Planetsmith.Engine;


namespace Planetsmith.Engine.Tests;

/// <summary>A headless host with a fixed step; the engine's state lives on the test's thread.</summary>
internal static class TestHost
{
    public static EngineHost Create(float step = 1f / 60f, int width = 800, int height = 600) =>
        new(new HeadlessPlatform(width, height, step));

    public static HeadlessPlatform Headless(this EngineHost host) => (HeadlessPlatform)host.Platform;

    /// <summary>Registers a scene made by <paramref name="build"/>, loads it and runs the frame that builds it.</summary>
    public static void StartScene(this EngineHost host, string name, Action build)
    {
        host.RegisterScene(name, build);
        host.LoadScene(name);
        host.RunFrame();
    }
}

/// <summary>Writes every hook it receives into a shared journal.</summary>
internal class Recorder : Component
{
    public List<string>? journal;
    public string label = "";

    private void Note(string what) => journal?.Add(label + what);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void OnGUI() => Note("OnGUI");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnLevelWasLoaded(string sceneName) => Note("Loaded:" + sceneName);
}

/// <summary>Runs a routine given by the test when it starts.</summary>
internal sealed class RoutineRunner : Component
{
    public Func<IEnumerator>? routine;
    public Coroutine? running;

    protected internal override void Start()
    {
        if (routine is not null) running = StartCoroutine(routine());
    }
}
