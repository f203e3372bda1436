using Planetsmith.Engine;
using Planetsmith.Shell;
using SharpGLTF.Schema2;

namespace Planetsmith.Tests.Editor;

public sealed class ExportTests : IDisposable
{
    private readonly EditorHost editor = new();
    private readonly string dir = Directory.CreateTempSubdirectory("planetsmith-export").FullName;

    public void Dispose()
    {
        editor.Dispose();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void ExportButtonWritesTheSculptedPlanetAndSaysWhere()
    {
        var e = editor.OpenEditor();
        editor.Hold(Editor.ScreenCentre, 30);
        var export = GameObject.Find("PlanetRoot")!.GetComponent<PlanetExportUI>()!;
        export.directory = dir;

        editor.Click("ExportButton");

        var glb = Assert.Single(Directory.GetFiles(dir, "*.glb"));
        Assert.Single(Directory.GetFiles(dir, "*.obj"));
        var body = ModelRoot.Load(glb).DefaultScene.VisualChildren.First().Mesh.Primitives.Single();
        var positions = body.GetVertexAccessor("POSITION").AsVector3Array();
        Assert.Equal(e.Planet.vertex.Select(v => new System.Numerics.Vector3(v.X, v.Y, -v.Z)), positions);
        var text = GameObject.Find("MessageBox")!.GetComponent<MessageBoxDialog>()!.msgText!.text;
        Assert.Contains(dir, text);
        Assert.Contains(Path.GetFileName(glb), text);
    }
}
