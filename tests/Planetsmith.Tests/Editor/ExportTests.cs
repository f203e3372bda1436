/*
 * Drives the editor's export button in a headless host and checks what ends up on disk, once in an
 * ordinary temporary folder and once on a tiny file system that runs out of space. Both tests open
 * the editor, sculpt with a held press, point PlanetExportUI.directory at a folder of their own
 * and only then click, after which they read the folder and the message box. FullDiskFolder
 * supplies the small disk by mounting a tmpfs, and its Dispose has to run for the mount to go
 * away.
 */
using Planetsmith.Dialogs;
using Planetsmith.Editor;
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
        // Recursive, because the exported files are still inside and a plain delete fails on a
        // folder that is not empty.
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
        // The file stores Z negated, so a vertex (0.1, 0.2, 0.3) must come back as (0.1, 0.2,
        // -0.3). The comparison is exact and in list order, so reordering or merging vertices on
        // export fails here.
        Assert.Equal(e.Planet.vertex.Select(v => new System.Numerics.Vector3(v.X, v.Y, -v.Z)), positions);
        var text = GameObject.Find("MessageBox")!.GetComponent<MessageBoxDialog>()!.msgText!.text;
        Assert.Contains(dir, text);
        Assert.Contains(Path.GetFileName(glb), text);
    }
}

/// <summary>A folder on a 64 KiB file system of its own, so writes into it run out of space; needs the right to mount.</summary>
public sealed class FullDiskFolder : IDisposable
{
    private FullDiskFolder(string path) => Path = path;

    public string Path { get; }

    /// <summary>The mounted folder, or null (with the reason) where mounting is not allowed here.</summary>
    public static FullDiskFolder? TryCreate(out string reason)
    {
        var dir = Directory.CreateTempSubdirectory("planetsmith-full").FullName;
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir);
        // The reason is set on both paths, so the caller can print it when null comes back. A
        // mount that could not even be started arrives here as code -1 and is handled like a
        // refused one.
        reason = output;
        if (code == 0) return new FullDiskFolder(dir);
        Directory.Delete(dir);
        return null;
    }

    private static (int, string) Run(string file, params string[] args)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(file, args)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            var output = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    public void Dispose()
    {
        // Unmount comes first: a mount point cannot be deleted, and the folder beneath it is
        // empty, so the plain delete is enough.
        Run("umount", Path);
        Directory.Delete(Path);
    }
}

public sealed class FullDiskExportTests : IDisposable
{
    private readonly EditorHost editor = new();

    public void Dispose() => editor.Dispose();

    // Nothing is left under a final name when the disk fills up: a truncated model would look like a good one.
    [Fact]
    public void ExportAndPlanetCodeOnAFullDiskLeaveNoTruncatedFile()
    {
        using var full = FullDiskFolder.TryCreate(out var reason);
        Assert.True(full is not null, "this test mounts a small file system (run as root, as scripts/test.sh does): " + reason);
        editor.OpenEditor();
        editor.Hold(Editor.ScreenCentre, 30);
        var export = GameObject.Find("PlanetRoot")!.GetComponent<PlanetExportUI>()!;
        export.directory = full!.Path;

        editor.Click("ExportButton");

        var text = GameObject.Find("MessageBox")!.GetComponent<MessageBoxDialog>()!.msgText!.text;
        Assert.StartsWith("The planet could not be exported", text);
        Assert.Empty(Directory.GetFiles(full.Path, "*.glb"));
        Assert.Empty(Directory.GetFiles(full.Path, "*.obj"));
        Assert.Empty(Directory.GetFiles(full.Path, "*.tmp"));
        Assert.Empty(Directory.GetFiles(full.Path, ".*"));

        // the same for the code file: an earlier whole one stays as it was
        var code = Path.Combine(full.Path, SavePlanetCode.FileName);
        File.WriteAllText(code, "earlier");
        // 256 KiB is four times the size of the mounted disk, so this write cannot fit whatever
        // else is stored there.
        Assert.Throws<IOException>(() => AtomicFile.WriteAllText(code, new string('x', 256 * 1024)));
        Assert.Equal("earlier", File.ReadAllText(code));
        // The listing must hold the code file alone, which also shows that the failed write left
        // no temporary file behind.
        Assert.Equal([code], Directory.GetFiles(full.Path));
    }
}
