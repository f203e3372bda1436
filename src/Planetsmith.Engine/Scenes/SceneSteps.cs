using System.Collections;

namespace Planetsmith.Engine;

/// <summary>Scene builders written in steps (see <see cref="SceneManager.RegisterSceneInSteps"/>) can also be built in one go.</summary>
public static class SceneSteps
{
    /// <summary>A builder without steps as one step.</summary>
    public static IEnumerable Once(Action build)
    {
        build();
        yield break;
    }

    /// <summary>Runs every step now, as a builder without steps would.</summary>
    public static void RunAll(IEnumerable steps)
    {
        foreach (var _ in steps)
        {
        }
    }
}
