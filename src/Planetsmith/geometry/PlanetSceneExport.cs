using System.Globalization;
using Planetsmith.Shell;

namespace Planetsmith.Geometry;

/// <summary>The planet on screen handed to the model writers as it was built, whatever it has turned since.</summary>
public static class PlanetSceneExport
{
    /// <summary>The planet's body as it is now, its ocean, atmosphere and satellites as they started.</summary>
    public static PlanetModel Model(PlanetCreate planet)
    {
        int segments = (int)MathF.Sqrt(planet.vertex.Count);
        return new PlanetModel([.. planet.vertex], segments, planet.surfaceIndex, planet.waterObj != null, planet.airObj != null,
            [.. planet.moons], planet.seaLevel);
    }

    /// <summary>The parts of the model files, dressed in the scene's pictures.</summary>
    public static List<PlanetExport.Part> Parts(PlanetCreate planet) =>
        PlanetExport.Parts(Model(planet), planet.matPack?.pictures ?? PlanetPictures.Generated);

    /// <summary>
    /// Writes the planet as Planet-(local time).glb and .obj (with its .mtl and JPEGs) into
    /// <paramref name="directory"/>; returns the two model paths.
    /// </summary>
    public static (string Glb, string Obj) Export(PlanetCreate planet, string directory)
    {
        var parts = Parts(planet);
        string baseName = "Planet-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var glb = Path.Combine(directory, baseName + ".glb");
        AtomicFile.WriteAllBytes(glb, PlanetExport.Glb(parts));
        foreach (var (name, bytes) in PlanetExport.ObjFiles(parts, baseName))
            AtomicFile.WriteAllBytes(Path.Combine(directory, name), bytes);
        return (glb, Path.Combine(directory, baseName + ".obj"));
    }
}
