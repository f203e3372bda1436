using System.Collections;
using System.Numerics;
using Planetsmith.Engine;

namespace Planetsmith.Web;

/// <summary>How a save ended.</summary>
public enum SaveOutcome
{
    /// <summary>The screenshot and the planet are stored.</summary>
    Saved,
    /// <summary>The service answered with a status of 400 or higher; <see cref="SaveResult.Reason"/> holds its text.</summary>
    Refused,
    /// <summary>No connection to the service: it refused or could not be reached.</summary>
    Unreachable,
    /// <summary>No complete answer in time; the service may still store what it was sent.</summary>
    TimedOut,
    /// <summary>The service answered from another address, so what it answered is not a save.</summary>
    Redirected,
    /// <summary>The connection failed after it was made, or the address was not usable.</summary>
    Failed,
}

/// <summary>
/// The one result of a save. Only one request fails: when the screenshot is not stored, the planet is
/// not sent. <see cref="Step"/> names the request the outcome is about.
/// </summary>
public sealed record SaveResult(SaveOutcome Outcome, string Step, int StatusCode, string Reason)
{
    public const string ScreenshotStep = "screenshot";
    public const string PlanetStep = "planet";

    public bool Saved => Outcome == SaveOutcome.Saved;

    /// <summary>The outcome of a completed request: its failure, its redirection, or null when it succeeded.</summary>
    public static SaveResult? Of(string step, WWW request)
    {
        var reason = request.failure == WebFailure.Status ? ServiceText(request) : request.error ?? "";
        var outcome = request.failure switch
        {
            WebFailure.None when request.redirected || request.statusCode is >= 300 and < 400 => SaveOutcome.Redirected,
            WebFailure.None => (SaveOutcome?)null,
            WebFailure.Status => SaveOutcome.Refused,
            WebFailure.Unreachable => SaveOutcome.Unreachable,
            WebFailure.TimedOut => SaveOutcome.TimedOut,
            WebFailure.Redirected => SaveOutcome.Redirected,
            _ => SaveOutcome.Failed,
        };
        return outcome is { } o ? new SaveResult(o, step, request.statusCode, reason) : null;
    }

    // The service says why in a short text body; without one, the status line.
    private static string ServiceText(WWW request)
    {
        var text = request.text.Trim();
        return text.Length is > 0 and <= 200 ? text : request.error ?? "";
    }
}

/// <summary>A save on its way; a routine yields it and then reads <see cref="result"/>.</summary>
public sealed class SaveRun : CustomYieldInstruction
{
    public SaveResult? result;

    public override bool keepWaiting => result is null;
}

/// <summary>
/// What a save sends: the planet's lists and options and the title, for the logged-in user; <see cref="MoonSeed"/> is
/// what its moons were laid out from (none: the gallery lays them out from the planet's idx).
/// </summary>
public sealed record PlanetUpload(List<Vector3> Vertex, List<Vector3> Origin, string UserId, string Title, string ShotName,
    int TextureIndex, int Flag, int SatelliteCount, float SeaLevel = Planets.SeaLevel.Default, int? MoonSeed = null);

/// <summary>
/// Saving a planet to the gallery as one routine: once the frame is drawn the screenshot band is
/// captured and the vertex blob built, the screenshot is uploaded, and only when it is stored the planet
/// follows. The save has one result, which waits for the requests' own answers or time-outs.
/// </summary>
public sealed class PlanetSave : Component
{
    public const string ScreenshotPath = "/FileUpload.aspx";
    public const string PlanetPath = "/planetUpload.aspx";

    /// <summary>How long each of the two requests may take.</summary>
    public TimeSpan timeout = WWW.DefaultTimeout;

    /// <summary>Starts the save under <paramref name="rootURL"/>.</summary>
    public SaveRun Save(string rootURL, PlanetUpload planet)
    {
        var run = new SaveRun();
        StartCoroutine(Run(rootURL, planet, run));
        return run;
    }

    private IEnumerator Run(string rootURL, PlanetUpload planet, SaveRun run)
    {
        // The caller hid the tool panel in this frame; the picture is of the planet alone.
        yield return new WaitForEndOfFrame();
        var jpeg = SaveCapture.CaptureBand();
        var upload = GetComponent<UploadData>() ?? gameObject.AddComponent<UploadData>();
        var blob = upload.BuildBlob(planet.Vertex, planet.Origin);
        upload.saveDone = false;
        upload.error = false;

        using (var shot = new WWW(rootURL + ScreenshotPath, SaveCapture.ScreenshotForm(jpeg, planet.ShotName), timeout))
        {
            yield return shot;
            Debug.Log(shot.error ?? "Finished Uploading Screenshot");
            if (SaveResult.Of(SaveResult.ScreenshotStep, shot) is { } failed)
            {
                run.result = failed;
                yield break;
            }
        }

        using var request = new WWW(rootURL + PlanetPath, UploadData.PlanetForm(planet.UserId, planet.Title, planet.ShotName, planet.TextureIndex, planet.Flag,
            planet.SatelliteCount, blob, planet.SeaLevel, planet.MoonSeed), timeout);
        yield return request;
        var outcome = SaveResult.Of(SaveResult.PlanetStep, request);
        Debug.Log(request.error ?? "Finished Uploading Screenshot");
        upload.saveDone = true;
        upload.error = outcome is not null;
        run.result = outcome ?? new SaveResult(SaveOutcome.Saved, SaveResult.PlanetStep, request.statusCode, "");
    }
}
