using Planetsmith.Engine;
using Planetsmith.Engine.Gui;

namespace Planetsmith.Shell;

/// <summary>
/// The screen overlay that darkens and lightens around a change of scene. One per host (a host
/// service); its colour and state carry over from scene to scene, so the new scene's switcher finishes the
/// fade the old one began. It has no frame hook: the current scene's switcher calls
/// <see cref="DrawOverlay"/> on every GUI pass. Main thread only.
/// </summary>
public sealed class CameraFade
{
    /// <summary>Shown while the screen is dark; not owned. The main menu sets it.</summary>
    public LoadingMark? loadingMark;
    public readonly GUIStyle m_BackgroundStyle = new();
    public Texture2D? m_FadeTexture;
    public Color m_CurrentScreenOverlayColor = new(0, 0, 0, 0);
    public Color m_TargetScreenOverlayColor = new(0, 0, 0, 0);
    public Color m_DeltaColor = new(0, 0, 0, 0);
    public int m_FadeGUIDepth = -1000;
    public FadeState fadeState;
    public FadeEndCallBack? callBack;
    public bool useInit;

    internal CameraFade() { }

    /// <summary>The current host's overlay. The screens are handed it by their builders instead.</summary>
    [FixedName]
    public static CameraFade Instance => EngineHost.Current.Services.Require<CameraFade>();

    /// <summary>Creates the overlay's 1 × 1 texture once; later calls do nothing.</summary>
    public void Init()
    {
        if (useInit) return;
        m_FadeTexture = new Texture2D(1, 1);
        m_BackgroundStyle.normal.background = m_FadeTexture;
        SetScreenOverlayColor(m_CurrentScreenOverlayColor);
        useInit = true;
    }

    /// <summary>Makes a colour the current overlay colour and uploads it into the texture's pixel.</summary>
    public void SetScreenOverlayColor(Color newScreenOverlayColor)
    {
        m_CurrentScreenOverlayColor = newScreenOverlayColor;
        if (m_FadeTexture is null) return;
        m_FadeTexture.SetPixel(0, 0, m_CurrentScreenOverlayColor);
        m_FadeTexture.Apply();
    }

    /// <summary>Fades to opaque black; ignored while a fade-out runs (that fade keeps its callback).</summary>
    public void StartFade(float fadeDuration, FadeEndCallBack? funcptr)
    {
        if (fadeState == FadeState.FadingOut) return;
        callBack = funcptr;
        fadeState = FadeState.FadingOut;
        var black = new Color(0, 0, 0, 1);
        if (fadeDuration <= 0)
        {
            Jump(black);
            return;
        }
        m_TargetScreenOverlayColor = black;
        m_DeltaColor = PerSecond(m_CurrentScreenOverlayColor, m_TargetScreenOverlayColor, fadeDuration);
    }

    /// <summary>Fades to transparent and switches the loading mark off; ignored while a fade-in runs.</summary>
    public void ContinueFade(float fadeDuration, FadeEndCallBack? funcptr)
    {
        if (fadeState == FadeState.FadingIn) return;
        callBack = funcptr;
        var clear = new Color(0, 0, 0, 0);
        if (fadeDuration <= 0)
        {
            Jump(clear);
        }
        else
        {
            m_TargetScreenOverlayColor = clear;
            m_DeltaColor = PerSecond(m_CurrentScreenOverlayColor, m_TargetScreenOverlayColor, fadeDuration);
        }
        if (loadingMark is not null) loadingMark.action = false;
        fadeState = FadeState.FadingIn;
    }

    /// <summary>Steps the fade by the frame's delta time and draws the overlay; run on every GUI pass.</summary>
    public void DrawOverlay()
    {
        if (fadeState == FadeState.Idle) return;
        if (fadeState == FadeState.Dark)
        {
            Draw();
            // The dark state expects a mark; without one there is simply nothing to animate.
            if (loadingMark is not null) loadingMark.action = true;
            return;
        }

        if (m_CurrentScreenOverlayColor != m_TargetScreenOverlayColor)
        {
            var dt = Time.deltaTime;
            if (MathF.Abs(m_CurrentScreenOverlayColor.a - m_TargetScreenOverlayColor.a) < MathF.Abs(m_DeltaColor.a) * dt)
            {
                SetScreenOverlayColor(m_TargetScreenOverlayColor);
                m_DeltaColor = new Color(0, 0, 0, 0);
            }
            else
            {
                SetScreenOverlayColor(m_CurrentScreenOverlayColor + m_DeltaColor * dt);
            }
        }

        if (m_CurrentScreenOverlayColor.a > 0) Draw();

        if (fadeState == FadeState.FadingIn && m_CurrentScreenOverlayColor.a < 0.02f)
        {
            fadeState = FadeState.Idle;
            callBack?.Invoke(FadeNames.FadeIn);
        }
        if (fadeState == FadeState.FadingOut && m_CurrentScreenOverlayColor.a > 0.98f)
        {
            fadeState = FadeState.Dark;
            callBack?.Invoke(FadeNames.FadeOut);
        }
    }

    // A fade of no duration also ends the fade it interrupts: left with the old target and delta, the
    // next step would carry on towards the old target, and a slow frame could take it past the 0.02
    // or 0.98 thresholds in the wrong direction.
    private void Jump(Color colour)
    {
        SetScreenOverlayColor(colour);
        m_TargetScreenOverlayColor = colour;
        m_DeltaColor = new Color(0, 0, 0, 0);
    }

    private static Color PerSecond(Color from, Color to, float duration) =>
        new((to.r - from.r) / duration, (to.g - from.g) / duration, (to.b - from.b) / duration, (to.a - from.a) / duration);

    /// <summary>The overlay rectangle: 10 pixels past the left and top edges, ending at the right and bottom edges.</summary>
    public static Rect OverlayRect(int screenWidth, int screenHeight) => new(-10, -10, screenWidth + 10, screenHeight + 10);

    private void Draw()
    {
        if (m_FadeTexture is null) return;
        GUI.depth = m_FadeGUIDepth;
        GUI.Label(OverlayRect(Screen.width, Screen.height), m_FadeTexture, m_BackgroundStyle);
    }
}
