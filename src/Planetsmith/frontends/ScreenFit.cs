using System.Numerics;
using Planetsmith.Engine;

namespace Planetsmith.FrontEnds;

/// <summary>Scales the unit video quad in front of the camera to the largest size that fits the screen, keeping the video's shape.</summary>
public sealed class ScreenFit : Component
{
    public const float Distance = 1f;

    protected override void Update()
    {
        var camera = Camera.main;
        var tex = GetComponent<WebcamTex>()?.tex;
        if (camera is null || tex is null)
        {
            return;
        }
        float viewHeight = 2 * Distance * MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float viewWidth = viewHeight * camera.aspect;
        float shape = tex.width / (float)tex.height;
        var size = viewWidth / viewHeight > shape ? new Vector2(viewHeight * shape, viewHeight) : new Vector2(viewWidth, viewWidth / shape);
        transform.localScale = new Vector3(size.X, size.Y, 1);
    }
}
