using System.Collections;
using System.Numerics;
using Planetsmith.Engine;
using Planetsmith.Engine.Gui;
using Planetsmith.Shell;
using Planetsmith.Web;

namespace Planetsmith.Editor;

/// <summary>Saving the sculpted planet to the gallery: the screenshot and the planet upload, then the wait.</summary>
public sealed partial class ModifyObject
{
    public const string NetworkErrorText = "The network connection is bad. Please try again later.";
    public const string NoAnswerText = "The gallery did not answer. Your planet is still here.";

    /// <summary>How many times, 0.1 s apart, the wait looks at the planet upload.</summary>
    public const int SaveLooks = 200;

    /// <summary>Hides the tool panel, starts both uploads in this frame and waits for the planet's.</summary>
    public void SaveToGallary(string title)
    {
        if (planetCreate is null || toolUI is null) return;
        var g = Global.Instance;
        var userid = g.userID;
        var filename = SaveCapture.GetMakeFileName(userid, "jpg");
        int texindex = g.textureIndex;
        int scount = planetCreate.GetSatelliteCount();
        toolUI.SetUIActive(false);
        GetComponent<SaveCapture>()?.UploadScreenShot(g.rootURL + "/FileUpload.aspx", filename);
        if (GetComponent<UploadData>() is not { } upload) return;
        upload.error = false;
        upload.saveDone = false;
        upload.Upload(g.rootURL + "/planetUpload.aspx", planetCreate.vertex, planetCreate.origin, userid, title, filename, texindex,
            Global.SetSeaAtmosphere(g.seaExist, g.atmosphereExist), scount);
        StartCoroutine(WaitStartView());
    }

    public IEnumerator WaitStartView()
    {
        var upload = GetComponent<UploadData>();
        for (int i = 0; i < SaveLooks; i++)
        {
            yield return new WaitForSeconds(0.1f);
            if (upload is not { saveDone: true }) continue;
            if (!upload.error)
            {
                DraftStore.Current?.Delete();
                toolUI?.GoGallary();
                yield break;
            }
            networkError = true;
            yield return new WaitForSeconds(3f);
            toolUI?.GoMainMenu();
            yield break;
        }
        // No answer in time: the planet is still here, so the user gets the panel back to try again or leave.
        upload?.Abandon();
        toolUI?.ShowUIAgain();
        if (toolUI?.msgBoxDialog is { } box)
        {
            box.SetText(NoAnswerText);
            box.WindowOpen();
        }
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
