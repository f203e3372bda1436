using System.Numerics;
using Planetsmith.Editor;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Geometry;
using Planetsmith.Scenes;
using Planetsmith.Shell;
using Planetsmith.Testing;

namespace Planetsmith.Tests.Editor;

/// <summary>
/// A headless host with the editor, options and menu scenes registered, and pointer helpers that
/// find widgets by name.
/// </summary>
internal sealed class EditorHost : IDisposable
{
    public EditorHost(float step = 1f / 60f)
    {
        Platform = new HeadlessPlatform(768, 1280, step);
        // the main menu asks the gallery for its notice: a test one that has none
        Host = AppServices.Register(new EngineHost(Platform), Planetsmith.Tests.Web.GalleryFixture.SharedRoot);
        Host.RegisterScene(ModiScene.Name, () => ModiScene.Build(AppTestHost.Art, Host.Services));
        Host.RegisterScene(CreateOptionScene.Name, () => CreateOptionScene.Build(AppTestHost.Art, Host.Services));
        Host.RegisterScene(MainMenuScene.Name, () => MainMenuScene.Build(AppTestHost.Art, Host.Services));
    }

    public HeadlessPlatform Platform { get; }
    public EngineHost Host { get; }
    public ScriptedInput Script => Platform.Script;

    /// <summary>Loads the editor and runs until its planet is built and framed.</summary>
    public Editor OpenEditor()
    {
        Host.LoadScene(ModiScene.Name);
        Until("the editor's planet is built", () => GameObject.Find("planet") is not null);
        Host.RunFrame();
        var root = GameObject.Find(PlanetScene.PlanetRootName)!;
        return new Editor(root.GetComponent<PlanetCreate>()!, root.GetComponent<ModifyObject>()!,
            GameObject.Find("ToolUI")!.GetComponent<ToolUI>()!, root.GetComponent<BrushRing>()!);
    }

    public void Until(string description, Func<bool> condition, int maxFrames = 600) => Host.RunUntil(description, condition, maxFrames);

    /// <summary>Presses and releases over a widget, one frame each.</summary>
    public void Click(string name) => Host.Press(name);

    /// <summary>Holds the left button at a point for <paramref name="frames"/> frames (the press frame included), then releases.</summary>
    public void Hold(Vector2 at, int frames)
    {
        Script.MoveMouse(at.X, at.Y).PressMouse().NextFrame();
        for (var i = 1; i < frames; i++) Script.NextFrame();
        Script.ReleaseMouse().NextFrame();
        Host.RunFrames(frames + 1);
    }

    public void Dispose() => Host.Dispose();
}

internal sealed record Editor(PlanetCreate Planet, ModifyObject Modify, ToolUI Tool, BrushRing Ring)
{
    public static readonly Vector2 ScreenCentre = new(384, 640);

    public Vector3[] Vertices => [.. Planet.vertex];

    /// <summary>Where a ray through a screen point meets the unsculpted planet, in the body's local space.</summary>
    public (Vector3 Point, Vector3 Normal) LocalHit(Vector2 screen)
    {
        Assert.True(Planet.collider!.Raycast(Camera.main!.ScreenPointToRay(new Vector3(screen, 0)), out var hit), "the ray misses the planet");
        var toLocal = Quaternion.Inverse(Planet.PlanetObj!.transform.rotation);
        return (Vector3.Transform(hit.point, toLocal), Vector3.Transform(hit.normal, toLocal));
    }

    /// <summary>The exact bits of every component, for comparisons that must not forgive −0 or NaN.</summary>
    public static int[] Bits(Vector3[] v) =>
        v.SelectMany(p => new[] { BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z) }).ToArray();

    /// <summary>The plain form of one sculpting step: every vertex tested, as a reference.</summary>
    public static void BruteForceStep(Vector3[] vertex, IReadOnlyList<Vector3> origin, Vector3 p, Vector3 n, float radius, float dt)
    {
        for (var i = 0; i < vertex.Length; i++)
        {
            float d = Vector3.Distance(p, origin[i]);
            if (d < radius) vertex[i] = vertex[i] + (-n) * (radius - d) * (5f * dt);
        }
    }
}
