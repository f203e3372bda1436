using System.Collections;
using Planetsmith.Engine;
using Planetsmith.Shell;
using Planetsmith.Web;

namespace Planetsmith.Editor;

/// <summary>
/// Saving the sculpted planet to the gallery through the gallery's save routine. Whatever goes wrong, the planet
/// stays in the editor with the panel back and a message saying what happened; a session the gallery no longer
/// takes asks for the login again and then goes on with the same save.
/// </summary>
public sealed partial class ModifyObject
{
    public const string StillHere = " Your planet is still here.";
    public const string NoAnswerText = "The gallery did not answer." + StillHere;
    public const string UnreachableText = "The gallery could not be reached." + StillHere;
    public const string RedirectedText = "The gallery sent the save to another address, which is not followed." + StillHere;
    public const string LogInAgainText = "The gallery asks you to log in again. Your planet is saved once you have.";

    /// <summary>The save on its way, if one was started.</summary>
    public SaveRun? saveRun;

    /// <summary>The login dialog a session the gallery no longer takes opens; none: such a save fails as refused.</summary>
    public LoginDialog? loginDialog;

    // Strokes, undos and redos so far: the planet a save sent is known by the count it had.
    private int edits;

    // A save whose outcome is not known (no answer, or the connection broke): the gallery may have stored it, so
    // saving the same planet under the same title again sends the same screenshot name, which it takes for that planet.
    private (string Shot, string User, string Title, int Edits)? unsure;

    /// <summary>Hides the tool panel and starts the save: the screenshot, then the planet.</summary>
    public void SaveToGallary(string title)
    {
        if (planetCreate is null || toolUI is null || GetComponent<PlanetSave>() is not { } save) return;
        var userid = global.userID;
        var filename = unsure is { } u && u.User == userid && u.Title == title && u.Edits == edits
            ? u.Shot
            : SaveCapture.GetMakeFileName(userid, "jpg");
        int texindex = global.textureIndex;
        int scount = planetCreate.GetSatelliteCount();
        toolUI.SetUIActive(false);
        // a moonless planet is sent as it always was; one with moons says how they were laid out
        saveRun = save.Save(global.rootURL, new PlanetUpload(planetCreate.vertex, planetCreate.origin, userid, title, filename, texindex,
            Global.SetSeaAtmosphere(global.seaExist, global.atmosphereExist), scount, planetCreate.seaLevel, scount > 0 ? planetCreate.moonSeed : null));
        StartCoroutine(WaitStartView(saveRun, (filename, userid, title, edits)));
    }

    /// <summary>Waits for the save's one result: on success the user's gallery opens, otherwise the planet stays.</summary>
    private IEnumerator WaitStartView(SaveRun run, (string Shot, string User, string Title, int Edits) sent)
    {
        yield return run;
        var result = run.result!;
        if (result.Saved)
        {
            unsure = null;
            drafts?.Delete();
            toolUI?.GoGallary();
            yield break;
        }
        unsure = result.Outcome is SaveOutcome.TimedOut or SaveOutcome.Failed ? sent : null;
        toolUI?.ShowUIAgain();
        if (IsSessionGone(result) && loginDialog is not null)
        {
            // the app's login is no longer the gallery's: forget it, log in again, and the same save goes on
            global.userID = "";
            loginDialog.OpenToResume(() => SaveToGallary(sent.Title));
            Show(LogInAgainText);
            yield break;
        }
        Show(FailureText(result));
    }

    /// <summary>A refusal because the session is missing, expired or another user's: a new login mends it.</summary>
    public static bool IsSessionGone(SaveResult result) =>
        result is { Outcome: SaveOutcome.Refused, StatusCode: 403 } &&
        (result.Reason == "log in first" || result.Reason.StartsWith("userid is not", StringComparison.Ordinal));

    /// <summary>What the message box says about a failed save.</summary>
    public static string FailureText(SaveResult result)
    {
        var what = result.Step == SaveResult.ScreenshotStep ? "the planet's picture" : "the planet";
        return result.Outcome switch
        {
            SaveOutcome.TimedOut => NoAnswerText,
            SaveOutcome.Unreachable => UnreachableText,
            SaveOutcome.Redirected => RedirectedText,
            SaveOutcome.Refused when result.StatusCode >= 500 => $"The gallery could not store {what}: {result.Reason}." + StillHere,
            SaveOutcome.Refused => $"The gallery refused {what}: {result.Reason}." + StillHere,
            _ => $"The connection to the gallery failed: {result.Reason}." + StillHere,
        };
    }

    private void Show(string text)
    {
        if (toolUI?.msgBoxDialog is not { } box) return;
        box.SetText(text);
        box.WindowOpen();
    }
}
