using Planetsmith.Engine;

namespace Planetsmith.Geometry;

/// <summary>Animates the water shell by showing the next water texture a little over every quarter second.</summary>
public sealed class WaterWave : Component
{
    private const float FrameSeconds = 0.25f;

    /// <summary>The shell to animate; the planet sets it when it builds one.</summary>
    public GameObject? waterObj;
    public List<Texture2D> waters = [];
    public int state;
    public float timer;

    protected override void Update()
    {
        // Without frames to show there is nothing to cycle (an empty list would fail every frame).
        if (waterObj == null || waters.Count == 0)
            return;
        timer += Time.deltaTime;
        if (timer > FrameSeconds)
        {
            state++;
            if (state >= waters.Count)
                state = 0;
            waterObj.GetComponent<MeshRenderer>()!.material!.mainTexture = waters[state];
            timer = 0;
        }
    }
}
