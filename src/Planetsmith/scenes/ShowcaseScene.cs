using Planetsmith.Assets;
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Shell;

namespace Planetsmith.Scenes;

/// <summary>
/// A planet on show: ocean, atmosphere and two satellites on the continents-and-seas surface, under
/// the circling camera.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = SceneNames.Showcase;

    public static void Build(PlanetArt art)
    {
        var planet = PlanetScene.Build(art);
        planet.gameObject.AddComponent<Showcase>();
    }
}
