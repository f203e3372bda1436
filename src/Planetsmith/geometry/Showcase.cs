using System.Numerics;
using Planetsmith.Engine;

namespace Planetsmith.Geometry;

/// <summary>Builds the planet when the scene starts, gives the seas depth, frames it and starts the orbit.</summary>
public sealed class Showcase : Component
{
    protected override void Start()
    {
        var planet = GetComponent<PlanetCreate>()!;
        planet.Create(sea: true, satelliteCount: 2, planetTexIndex: 0, atmosphere: true, simple: false);
        CarveSeas(planet);
        var walk = planet.GetCameraWalk()!;
        walk.SetStartCamera();
        walk.SetZoom(0.1f);
        walk.StartRotateAround();
    }

    /// <summary>
    /// Sinks the painted seas below the water shell and lifts the mountains a little, so the rippling
    /// water shows through and the relief catches the light.
    /// </summary>
    private static void CarveSeas(PlanetCreate planet)
    {
        var vertex = planet.GetVertex();
        for (int i = 0; i < vertex.Count; i++)
        {
            var p = vertex[i];
            float e = PlanetTextures.TerraHeight(Vector3.Normalize(p));
            // Gentle slopes under the coast keep the waterline smooth across the mesh's cells.
            float r = e < 0 ? 1f - 0.05f * SmoothStep(0f, 0.05f, -e) : 1f + 0.03f * SmoothStep(0.1f, 0.55f, e);
            vertex[i] = p * r;
        }
        var mesh = planet.GetMesh()!;
        mesh.SetVertices(vertex);
        mesh.RecalculateNormals();
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
