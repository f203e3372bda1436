using Planetsmith.Engine;

namespace Planetsmith.Geometry;

/// <summary>The mesh-less member of the box family: it only gives the camera an empty "Planet" to frame.</summary>
public sealed class ModifyMesh : Component
{
    public CameraWalk? cameraWalk;

    protected override void Start()
    {
        _ = new GameObject("Planet");
        cameraWalk?.SetStartCamera();
    }
}
