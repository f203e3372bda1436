using Microsoft.Extensions.Logging;
using Planetsmith.Dialogs;
using Planetsmith.Engine;
using Planetsmith.Geometry;
using Planetsmith.Shell;

namespace Planetsmith.Editor;

/// <summary>
/// The export buttons of the screens that show a planet: the 3-D model files and the planet code,
/// written to the user's data folder, with a message box that says where.
/// </summary>
public sealed class PlanetExportUI : Component
{
    public PlanetCreate? planetCreate;
    public MessageBoxDialog? msgBoxDialog;
    /// <summary>Where the model files go; the user's data folder unless a scene says otherwise.</summary>
    public string? directory;

    /// <summary>The export button's handler: the planet as .glb and as .obj with its materials.</summary>
    public void PressExport()
    {
        if (planetCreate?.PlanetObj == null)
            return;
        string text;
        try
        {
            var (glb, obj) = PlanetSceneExport.Export(planetCreate, directory ?? AppPaths.DataDirectory);
            Log.For(nameof(PlanetExportUI)).LogInformation("planet exported to {Glb} and {Obj}", glb, obj);
            text = "Exported to " + Path.GetDirectoryName(glb) + ":\n" + Path.GetFileName(glb) + ", " + Path.GetFileName(obj);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.For(nameof(PlanetExportUI)).LogError("the planet could not be exported: {Message}", e.Message);
            text = "The planet could not be exported: " + e.Message;
        }
        Show(text);
    }

    /// <summary>F1 in the editor: the planet code, and where it went.</summary>
    public void ExportCode(SavePlanetCode code, List<System.Numerics.Vector3> origin, List<System.Numerics.Vector3> vertex)
    {
        var path = code.WritePlanetCode(origin, vertex);
        Show(path is null ? "The planet code could not be written." : "Planet code written to " + path);
    }

    private void Show(string text)
    {
        if (msgBoxDialog == null)
            return;
        msgBoxDialog.SetText(text);
        msgBoxDialog.WindowOpen();
    }
}
