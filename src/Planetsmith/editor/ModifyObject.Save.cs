using System.Collections;
using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Engine.Gui;
using Planetsmith.Shell;
using Planetsmith.Web;

namespace Planetsmith.Editor;

/// <summary>Saving the sculpted planet to the gallery through the gallery's save routine, then leaving on its result.</summary>
public sealed partial class ModifyObject
{
    public const string NetworkErrorText = "The network connection is bad. Please try again later.";
    public const string NoAnswerText = "The gallery did not answer. Your planet is still here.";

    /// <summary>The save on its way, if one was started.</summary>
    public SaveRun? saveRun;

    /// <summary>Hides the tool panel and starts the save: the screenshot, then the planet.</summary>
    public void SaveToGallary(string title)
    {
        if (planetCreate is null || toolUI is null || GetComponent<PlanetSave>() is not { } save) return;
        var g = Global.Instance;
        var userid = g.userID;
        var filename = SaveCapture.GetMakeFileName(userid, "jpg");
        int texindex = g.textureIndex;
        int scount = planetCreate.GetSatelliteCount();
        toolUI.SetUIActive(false);
        saveRun = save.Save(g.rootURL, new PlanetUpload(planetCreate.vertex, planetCreate.origin, userid, title, filename, texindex,
            Global.SetSeaAtmosphere(g.seaExist, g.atmosphereExist), scount, planetCreate.seaLevel));
        StartCoroutine(WaitStartView(saveRun));
    }

    /// <summary>Waits for the save's one result and leaves the editor, or gives the panel back when the gallery did not answer.</summary>
    public IEnumerator WaitStartView(SaveRun run)
    {
        yield return run;
        var result = run.result!;
        if (result.Saved)
        {
            DraftStore.Current?.Delete();
            toolUI?.GoGallary();
            yield break;
        }
        if (result.Outcome == SaveOutcome.TimedOut)
        {
            // The planet is still here, so the user gets the panel back to try again or leave.
            toolUI?.ShowUIAgain();
            if (toolUI?.msgBoxDialog is { } box)
            {
                box.SetText(NoAnswerText);
                box.WindowOpen();
            }
            yield break;
        }
        networkError = true;
        yield return new WaitForSeconds(3f);
        toolUI?.GoMainMenu();
    }

    protected override void OnGUI()
    {
        if (!networkError) return;
        var saved = GUI.matrix;
        GUI.matrix = Matrix4x4.CreateScale(Screen.width / 800f, Screen.height / 1200f, 1f);
        GUI.Label(new Rect(100, 400, 200, 100), NetworkErrorText);
        GUI.matrix = saved;
    }
}
