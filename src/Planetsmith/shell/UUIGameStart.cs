using System.Collections;
using Planetsmith.Engine;

namespace Planetsmith.Shell;

/// <summary>The start scene: fixes the screen (768 × 1280, never sleep) and loads the main menu without a fade.</summary>
public sealed class UUIGameStart : Component
{
    /// <summary>The portrait phone screen the program is laid out for (the window fits it to the monitor).</summary>
    public const int ScreenWidth = 768;
    public const int ScreenHeight = 1280;
    public const string FirstScene = SceneNames.MainMenu;

    protected override void Start()
    {
        Screen.SetResolution(ScreenWidth, ScreenHeight, false);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        StartCoroutine(StepNext());
    }

    private static IEnumerator StepNext()
    {
        yield return new WaitForSeconds(0);
        SceneManager.LoadSceneAsync(FirstScene);
    }
}
