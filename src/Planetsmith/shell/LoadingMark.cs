using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Engine.Gui;

namespace Planetsmith.Shell;

/// <summary>
/// The turning mark shown while a scene loads: cycles its frames every 0.2 s of frame time while
/// <see cref="action"/> is set, drawn in front of the fade overlay.
/// </summary>
public sealed class LoadingMark : Component
{
    public const float VirtualWidth = 800f;
    public const float VirtualHeight = 1200f;
    public const float FrameTime = 0.2f;
    public const int MarkDepth = -1010;

    public Texture2D[] textures = [];
    public MarkPos pos;
    public bool action;
    public float timer;
    public int state;

    public void SetAction(bool b) => action = b;

    [FixedName]
    public bool GetAction() => action;

    /// <summary>The mark's rectangle on the virtual canvas; BOTTOMLEFT has none (an empty rectangle at the origin).</summary>
    public static Rect VirtualRect(MarkPos pos) => pos switch
    {
        MarkPos.CENTER => new Rect(350, 650, 100, 100),
        MarkPos.BOTTOMRIGHT => new Rect(650, 1050, 100, 100),
        _ => new Rect(0, 0, 0, 0),
    };

    protected override void OnGUI()
    {
        if (!action) return;
        GUI.depth = MarkDepth;
        var saved = GUI.matrix;
        GUI.matrix = Matrix4x4.CreateScale(Screen.width / VirtualWidth, Screen.height / VirtualHeight, 1f);
        timer += Time.deltaTime;
        if (timer >= FrameTime)
        {
            timer = 0;
            state++;
            if (state >= textures.Length) state = 0;
        }
        if (textures.Length > 0) GUI.DrawTexture(VirtualRect(pos), textures[state]);
        GUI.matrix = saved;
    }
}
