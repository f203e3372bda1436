namespace Planetsmith.Engine;

internal sealed class TimeState
{
    internal const float MaximumDeltaTime = 1f / 3f;

    internal float deltaTime;
    internal float unscaledDeltaTime;
    internal double timeAsDouble;
    internal double realtime;
    internal int frameCount;
    internal float fixedDeltaTime = 0.02f;
    internal double fixedAccumulator;
    internal bool inFixedStep;
    internal double fixedTime;

    /// <summary>Starts a frame that took <paramref name="rawSeconds"/> of real time.</summary>
    internal void BeginFrame(double rawSeconds)
    {
        if (rawSeconds < 0) rawSeconds = 0;
        realtime += rawSeconds;
        unscaledDeltaTime = (float)rawSeconds;
        deltaTime = MathF.Min((float)rawSeconds, MaximumDeltaTime);
        timeAsDouble += deltaTime;
        fixedAccumulator += deltaTime;
        frameCount++;
    }
}

/// <summary>Game time. Read on the main thread.</summary>
public static class Time
{
    private static TimeState State => World.Current.Time;

    /// <summary>The step of this frame in seconds (real time, at most 1/3 s); the fixed step inside FixedUpdate.</summary>
    public static float deltaTime => State.inFixedStep ? State.fixedDeltaTime : State.deltaTime;

    /// <summary>The real, uncapped time of this frame.</summary>
    public static float unscaledDeltaTime => State.unscaledDeltaTime;

    /// <summary>Seconds of game time since the host started, as of the start of this frame.</summary>
    public static float time => (float)State.timeAsDouble;

    public static double timeAsDouble => State.timeAsDouble;

    /// <summary>Real seconds since the host started.</summary>
    public static float realtimeSinceStartup => (float)State.realtime;

    /// <summary>The fixed step, 0.02 s unless changed.</summary>
    public static float fixedDeltaTime
    {
        get => State.fixedDeltaTime;
        set => State.fixedDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public static float fixedTime => (float)State.fixedTime;

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public static int frameCount => State.frameCount;
}
