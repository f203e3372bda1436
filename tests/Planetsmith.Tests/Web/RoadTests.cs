/*
 * Walks one planet through the whole application, with a headless host pressing real buttons
 * against the gallery that the fixture runs. The first host sets options, sculpts two strokes,
 * registers from within the save, and opens the stored planet again; a second host then looks for
 * it in the global list. The steps depend on each other, so each scene is waited for before its
 * controls are pressed. What must survive the trip is worked out in the editor beforehand and
 * compared bit for bit with what the download shows.
 */
using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Geometry;
using Planetsmith.Scenes;
using Planetsmith.Shell;
using Planetsmith.Testing;
using Planetsmith.Web;

namespace Planetsmith.Tests.Web;

/// <summary>A planet's whole road, headless against the real gallery: chosen, sculpted, saved, listed, opened again.</summary>
public sealed class RoadTests(GalleryFixture gallery) : IClassFixture<GalleryFixture>
{
    /// <summary>
    /// Hangul, angle brackets, an ampersand and quotes all have to pass through form encoding and
    /// XML unchanged, since the cards are compared with this exact text.
    /// </summary>
    private const string Title = "내 행성 <&> \"one\"";

    /// <summary>
    /// The assertion stops the test at once if the host is not pointed at the fixture's gallery,
    /// before anything is sent.
    /// </summary>
    private static EngineHost NewHost(string root)
    {
        var host = AppTestHost.Create(root: root).WithPlanetScenes();
        Assert.Equal(root, Global.Instance.rootURL);
        return host;
    }

    /// <summary>
    /// Moves in twenty equal steps with a frame for each, so the editor sees a stroke and not one
    /// jump. From (304, 640) to (464, 640) that is 8 pixels a frame, and step 20 lands exactly on
    /// the end point. More frames run after the release before the caller reads the planet.
    /// </summary>
    private static void Drag(EngineHost host, Vector2 from, Vector2 to)
    {
        var script = host.Headless().Script;
        script.MoveMouse(from.X, from.Y).PressMouse().NextFrame();
        for (int i = 1; i <= 20; i++) script.MoveMouse(from.X + (to.X - from.X) * i / 20, from.Y + (to.Y - from.Y) * i / 20).NextFrame();
        script.ReleaseMouse().NextFrame();
        host.RunFrames(22);
    }

    /// <summary>
    /// The scene's name alone is not enough: the canvas must be found too, because the callers go
    /// on to look up and press its controls.
    /// </summary>
    private static void InScene(EngineHost host, string name) =>
        host.RunUntil($"the scene {name} is loaded and started", () => SceneManager.GetActiveScene().name == name && GameObject.Find("Canvas") is not null,
            MenuHost.NetworkWait);

    /// <summary>
    /// Three integers per vertex, in the order X, Y, Z. Comparing bit patterns allows no tolerance
    /// and tells -0 from +0, which comparing floats would not.
    /// </summary>
    private static int[] Bits(Vector3[] v) =>
        [.. v.SelectMany(p => new[] { BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z) })];

    private static GallaryCtrl Gallery() => GameObject.FindObjectOfType<GallaryCtrl>()!;

    /// <summary>
    /// Inactive children are searched as well, and a missing child name throws instead of giving an
    /// empty text.
    /// </summary>
    private static string TextOf(GameObject button, string child) =>
        button.GetComponentsInChildren<Text>(true).First(t => t.gameObject.name == child).text;

    [Fact]
    public void APlanetChosenSculptedAndSavedComesBackExactlyAsItWasShaped()
    {
        var user = GalleryFixture.NewId("road");
        Vector3[] saved;
        int savedSatellites;
        using (var host = NewHost(gallery.Root))
        {
            host.LoadScene(CreateOptionScene.Name);
            InScene(host, CreateOptionScene.Name);
            Assert.True(GameObject.Find("ToggleSea")!.GetComponent<Toggle>()!.isOn);
            Assert.True(GameObject.Find("ToggleAtmosphere")!.GetComponent<Toggle>()!.isOn);
            GameObject.Find("SatteleteSlider")!.GetComponent<Slider>()!.value = 3;
            host.Press("PlanetNext");
            host.Press("PlanetNext");
            host.Press("GoGameButton");
            InScene(host, ModiScene.Name);
            host.RunUntil("the editor's planet is built", () => GameObject.Find("planet") is not null, 600);
            host.RunFrame();
            // The slider was set to 3 and the next button pressed twice, which gives texture index
            // 2; both switches were left on.
            Assert.Equal((3, 2, true, true), (Global.Instance.satteleteCount, Global.Instance.textureIndex, Global.Instance.seaExist,
                Global.Instance.atmosphereExist));

            var centre = new Vector2(384, 640);
            Drag(host, centre - new Vector2(80, 0), centre + new Vector2(80, 0));
            host.Press("LakeButton");
            Drag(host, centre - new Vector2(60, 90), centre + new Vector2(60, 90));
            var planet = GameObject.Find(PlanetScene.PlanetRootName)!.GetComponent<PlanetCreate>()!;
            Assert.True(planet.EnableSave());
            // What a save keeps: every vertex moved by 1e-5 or more; one nudged by less stays where it was generated.
            saved = [.. planet.vertex.Select((v, i) => PlanetCreate.IsChanged(v, planet.origin[i]) ? v : planet.origin[i])];
            // Taken while the editor is still open, because the later comparisons are with the
            // gallery's own planet object.
            savedSatellites = planet.GetSatelliteCount();

            host.Press("SaveButton");
            host.Press("RegisterButton");
            DialogSteps.Type(host, "InputID", user);
            DialogSteps.Type(host, "InputPW", "secret1");
            host.Press("RegisterButton");
            Assert.Equal("Success Register Welcome!!", DialogSteps.Message(host));
            // the new account is logged in, and the save that asked for it goes on to the save dialog
            Assert.Equal(user, Global.Instance.userID);
            host.Press("CloseButton");
            DialogSteps.Type(host, "TitleField", Title);
            host.Press("SaveTitleButton");

            InScene(host, GallaryScene.Name);
            host.RunUntil("the saved planet's thumbnail is shown", () => Gallery().sprites.Count == 1, MenuHost.NetworkWait);
            var card = Gallery().buttons[0];
            Assert.Equal((418, 400), (Gallery().sprites[0].texture.width, Gallery().sprites[0].texture.height));
            Assert.Equal((user, Title), (TextOf(card, "TextID"), TextOf(card, "TextTitle")));

            host.Press("Button_0_0");
            host.RunUntil("the planet is downloaded and shown", () => Gallery() is { eventView: true, loadingMark.action: false } g
                && g.planetCreate!.loadDone, MenuHost.NetworkWait);
            var shown = Gallery().planetCreate!;
            Assert.False(shown.loadError);
            Assert.Equal(Bits(saved), Bits([.. shown.vertex]));
            // Entry 2 is the texture index chosen in the options scene, so the choice has come
            // back with the download.
            Assert.Same(shown.matPack!.planetTex[2], shown.PlanetObj!.GetComponent<MeshRenderer>()!.material!.mainTexture);
            Assert.NotNull(shown.waterObj);
            Assert.NotNull(shown.airObj);
            Assert.Equal(savedSatellites, shown.GetSatelliteCount());
            // The list of vertices was checked above; this checks that the mesh being drawn was
            // built from the same values.
            Assert.Equal(Bits(saved), Bits(shown.GetMesh()!.vertices));

            // a touch takes the user back to the list
            host.Headless().Script.MoveMouse(384, 640).PressMouse().NextFrame().ReleaseMouse().NextFrame();
            host.RunFrames(2);
            Assert.False(Gallery().eventView);
            Assert.NotNull(GameObject.Find("Button_0_0"));
        }

        // Someone else finds it in the global gallery.
        using (var other = NewHost(gallery.Root))
        {
            // The menu name is set before the scene is loaded, so that the gallery opens on the
            // global list.
            Global.Instance.menuName = GallaryCtrl.GlobalMenuName;
            other.LoadScene(GallaryScene.Name);
            InScene(other, GallaryScene.Name);
            other.RunUntil("the global list is filled", () => Gallery().indexList.Count >= 1, MenuHost.NetworkWait);
            // Looks for the pair of title and user among the cards instead of expecting a fixed
            // number of them.
            Assert.Contains(Gallery().buttons, b => TextOf(b, "TextTitle") == Title && TextOf(b, "TextID") == user);
        }
    }
}
