using Planetsmith.Engine;
using Planetsmith.Engine.Gui;

namespace Planetsmith.FrontEnds;

/// <summary>
/// Watches the packet-mode session and, from the first GUI pass that sees it failed, covers the
/// screen with a modal window in Korean whose only button quits. The window never closes by itself.
/// </summary>
public sealed class DisConnectUI : Component
{
    public const string Message = "네트웍 상태가 좋지않아\n서버와의 접속이 끊겼습니다..\n재접속 해주십시요..";
    public const string ButtonText = "확인";

    public bool windowOpen2;
    public Rect windowRect2;

    private NetSessions sessions = null!;

    /// <summary>Wires the host's sessions; this one uses the packet-mode session. The builder calls it.</summary>
    public void Init(NetSessions sessions) => this.sessions = sessions;

    protected override void OnGUI()
    {
        if (sessions.Client.GetError())
        {
            windowOpen2 = true;
        }
        else if (!windowOpen2)
        {
            return;
        }
        GUI.Box(new Rect(0, 0, Screen.width, Screen.height), "");
        windowRect2 = new Rect(Screen.width / 2 - 150, Screen.height / 2 - 100, 300, 200);
        windowRect2 = GUI.ModalWindow(1, windowRect2, CreateErrorWindow, "");
    }

    public void CreateErrorWindow(int windowID)
    {
        int depth = GUI.depth;
        GUI.depth = -100;
        GUI.Label(new Rect(20, 40, windowRect2.width - 20, 80), Message);
        if (GUI.Button(new Rect((int)(windowRect2.width / 2 - 40), (int)(windowRect2.height - 50), 80, 25), ButtonText) ||
            ConnectErrorBox.AnswerKey())
        {
            Application.Quit();
        }
        GUI.depth = depth;
    }
}
