using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Planetsmith.Engine;
using Planetsmith.Shell;

namespace Planetsmith.Web;

/// <summary>
/// The picture of a saved planet: the middle band of the finished frame, shrunk to 418 × 400 and
/// uploaded as JPEG under a name unique per user and moment, the same name the planet upload sends
/// as its <c>shot</c>.
/// </summary>
public sealed class SaveCapture : Component
{
    public const int ShotWidth = 418;
    public const int ShotHeight = 400;
    public const int JpegQuality = 75;

    /// <summary>Target file of <see cref="SaveScreenShot"/>.</summary>
    [FixedName]
    public string pngPath = "";

    /// <summary>Starts <see cref="UploadPNG"/>: the screenshot alone (the editor saves through <see cref="PlanetSave"/>).</summary>
    [FixedName]
    public void UploadScreenShot(string url, string filename) => StartCoroutine(UploadPNG(url, filename));

    [FixedName]
    public IEnumerator UploadPNG(string URL, string filename)
    {
        yield return new WaitForEndOfFrame();
        using var www = new WWW(URL, ScreenshotForm(CaptureBand(), filename));
        yield return www;
        Debug.Log(www.error ?? "Finished Uploading Screenshot");
    }

    /// <summary>The screenshot upload's form: the JPEG under its file name.</summary>
    public static WWWForm ScreenshotForm(byte[] jpeg, string filename)
    {
        var form = new WWWForm();
        form.AddField("action", "form1");
        form.AddBinaryData("myFileUpload", jpeg, filename, "image/jpeg");
        return form;
    }

    /// <summary>
    /// The band between 20 % and 80 % of the finished frame's height, point-sampled to 418 × 400 and
    /// encoded as JPEG. Call it once the frame is drawn (after a wait for the end of the frame).
    /// </summary>
    public static byte[] CaptureBand() => CaptureBandTexture().EncodeToJPG(JpegQuality);

    /// <summary>The band of <see cref="CaptureBand"/> before encoding.</summary>
    public static Texture2D CaptureBandTexture()
    {
        int w = Screen.width, h = Screen.height;
        // Products and difference in single precision, then truncated.
        float low = 0.2f * h, high = 0.8f * h;
        int bandHeight = (int)(high - low);
        // The band is whole rows of the frame, so it is sampled where it lies instead of being copied out first.
        var band = ScreenCapture.ReadScreenPixels().Slice((int)low * w, bandHeight * w);
        var shot = new Texture2D(ShotWidth, ShotHeight, TextureFormat.RGB24, false);
        shot.SetPixels32(PointResampler.Resample(band, w, bandHeight, ShotWidth, ShotHeight));
        shot.Apply();
        return shot;
    }

    /// <summary>MD5 of the id, then _year_month_day_hour_minute_second_millisecond of the local time, then "." and the extension.</summary>
    public static string GetMakeFileName(string userid, string strExtName) => MakeFileName(userid, strExtName, DateTime.Now);

    internal static string MakeFileName(string userid, string strExtName, DateTime t) =>
        MD5HashFunc(userid) + string.Create(CultureInfo.InvariantCulture,
            $"_{t.Year}_{t.Month}_{t.Day}_{t.Hour}_{t.Minute}_{t.Second}_{t.Millisecond}.{strExtName}");

    /// <summary>The lower-case hex MD5 of the text's ASCII bytes; a character outside ASCII counts as '?'.</summary>
    public static string MD5HashFunc(string str) =>
        Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(str))).ToLowerInvariant();

    /// <summary>Nothing here calls it: a control may bind it to keep the whole frame as a file.</summary>
    [FixedName]
    public void SaveScreenShot(string path)
    {
        pngPath = path;
        StartCoroutine(ScreenShot());
    }

    /// <summary>The whole finished frame as PNG in <see cref="pngPath"/>, replacing any file there.</summary>
    public IEnumerator ScreenShot()
    {
        yield return new WaitForEndOfFrame();
        var shot = new Texture2D(Screen.width, Screen.height, TextureFormat.RGB24, true);
        shot.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
        shot.Apply();
        try
        {
            File.WriteAllBytes(pngPath, shot.EncodeToPNG());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError("the screenshot could not be written: " + e.Message);
        }
    }
}
