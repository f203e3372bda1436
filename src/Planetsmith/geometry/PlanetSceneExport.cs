using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Planetsmith.Engine;

namespace Planetsmith.Geometry;

/// <summary>The planet on screen handed to the model writers: each object's mesh, place and look.</summary>
public static class PlanetSceneExport
{
    /// <summary>The body, the water shell when there is one, and every satellite, in that order.</summary>
    public static List<PlanetExport.Part> Parts(PlanetCreate planet)
    {
        List<PlanetExport.Part> parts = [];
        Add(parts, planet.PlanetObj);
        Add(parts, planet.waterObj);
        foreach (var s in planet.satelliteObj)
            Add(parts, s);
        return parts;
    }

    /// <summary>
    /// Writes the planet as Planet-(local time).glb and .obj (with its .mtl and PNGs) into
    /// <paramref name="directory"/>; returns the two model paths.
    /// </summary>
    public static (string Glb, string Obj) Export(PlanetCreate planet, string directory)
    {
        var parts = Parts(planet);
        string baseName = "Planet-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var glb = Path.Combine(directory, baseName + ".glb");
        PlanetExport.WriteGlb(parts, glb);
        return (glb, PlanetExport.WriteObj(parts, directory, baseName));
    }

    private static void Add(List<PlanetExport.Part> parts, GameObject? obj)
    {
        var mesh = obj?.GetComponent<MeshFilter>()?.mesh;
        if (obj == null || mesh == null)
            return;
        var material = obj.GetComponent<MeshRenderer>()?.sharedMaterial;
        var color = material?.color ?? Color.white;
        parts.Add(new PlanetExport.Part(obj.name, obj.transform.localToWorldMatrix, mesh.vertices,
            PlanetExport.UnitNormals(mesh.vertices, mesh.normals), mesh.uv, mesh.triangles,
            material?.mainTexture is { } texture ? Picture(texture) : null, new Vector4(color.r, color.g, color.b, color.a)));
    }

    private static PixelImage Picture(Texture2D texture)
    {
        var image = new PixelImage(texture.name, texture.width, texture.height);
        MemoryMarshal.AsBytes(texture.GetPixels32().AsSpan()).CopyTo(image.Rgba);
        return image;
    }
}
