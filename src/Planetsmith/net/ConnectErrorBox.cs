using Planetsmith.Engine;
using Planetsmith.Engine.Gui;

namespace Planetsmith.FrontEnds;

/// <summary>The box both stream front-ends show when their connection failed; its button quits.</summary>
internal static class ConnectErrorBox
{
    public const string Message = "Not Connect To Server";

    public static void Draw()
    {
        GUI.BeginGroup(new Rect(Screen.width / 2 - 100, Screen.height / 2 - 50, 200, 100));
        GUI.Box(new Rect(0, 0, 200, 100), "");
        GUI.Label(new Rect(20, 20, 180, 50), Message);
        if (GUI.Button(new Rect(60, 60, 80, 25), "OK"))
        {
            Application.Quit();
        }
        GUI.EndGroup();
    }
}
