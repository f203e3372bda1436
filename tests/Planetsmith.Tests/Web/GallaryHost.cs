using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Planetsmith.Engine;
using Planetsmith.Engine.UI;
using Planetsmith.Scenes;
using Planetsmith.Shell;
using Planetsmith.Web;

namespace Planetsmith.Tests.Web;

/// <summary>Puts planets into a gallery the way any logged-in client would: the screenshot, then the planet.</summary>
internal sealed class GalleryUploader : IDisposable
{
    public const int ShotWidth = 418;
    public const int ShotHeight = 400;

    private readonly HttpClient client;
    private readonly string id;
    private int shots;

    private GalleryUploader(HttpClient client, string id)
    {
        this.client = client;
        this.id = id;
    }

    public static async Task<GalleryUploader> LogInAsync(string root, string id)
    {
        await GalleryFixture.RegisterAsync(root, id, "pw-" + id);
        var client = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() }) { BaseAddress = new Uri(root) };
        using var login = await client.PostAsync("/login.aspx", new FormUrlEncodedContent([new("user_id", id), new("user_pass", "pw-" + id)]));
        Assert.Contains("<flag>1</flag>", await login.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        return new GalleryUploader(client, id);
    }

    /// <summary>A screenshot of one colour, so a test can tell the thumbnails apart.</summary>
    public static byte[] Jpeg(byte shade)
    {
        var pixels = new Color32[ShotWidth * ShotHeight];
        Array.Fill(pixels, new Color32(shade, 90, 200, 255));
        return ImageCodec.EncodeJpg(ShotWidth, ShotHeight, pixels);
    }

    /// <summary>Uploads one planet as a client of the first exchanges does (no optional field); returns its identifier.</summary>
    public Task<int> UploadAsync(string title, int texture, int flag, int scount, params (int Index, Vector3 At)[] moved) =>
        UploadAsync(title, texture, flag, scount, null, moved);

    /// <summary>Uploads one planet, with the seed its moons were laid out from when there is one; returns its identifier.</summary>
    public async Task<int> UploadAsync(string title, int texture, int flag, int scount, int? moonSeed, (int Index, Vector3 At)[] moved)
    {
        var digest = Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(id)));
        var shot = $"{digest}_2026_12_23_21_5_7_{++shots}.jpg";
        using (var upload = new MultipartFormDataContent())
        {
            upload.Add(new StringContent("form1"), "action");
            var file = new ByteArrayContent(Jpeg((byte)(shots * 10)));
            file.Headers.ContentType = new("image/jpeg");
            upload.Add(file, "myFileUpload", shot);
            using var response = await client.PostAsync("/FileUpload.aspx", upload);
            Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
        }

        var blob = new byte[4 + 16 * moved.Length];
        BinaryPrimitives.WriteInt32LittleEndian(blob, moved.Length);
        for (int k = 0; k < moved.Length; k++)
        {
            var r = blob.AsSpan(4 + 16 * k);
            BinaryPrimitives.WriteInt32LittleEndian(r, moved[k].Index);
            BinaryPrimitives.WriteSingleLittleEndian(r[4..], moved[k].At.X);
            BinaryPrimitives.WriteSingleLittleEndian(r[8..], moved[k].At.Y);
            BinaryPrimitives.WriteSingleLittleEndian(r[12..], moved[k].At.Z);
        }
        using var planet = new MultipartFormDataContent
        {
            { new StringContent(id), "userid" },
            { new StringContent(title), "title" },
            { new StringContent(shot), "shot" },
            { new StringContent(texture.ToString(CultureInfo.InvariantCulture)), "texture_idx" },
            { new StringContent(flag.ToString(CultureInfo.InvariantCulture)), "flag" },
            { new StringContent(scount.ToString(CultureInfo.InvariantCulture)), "scount" },
        };
        if (moonSeed is int seed) planet.Add(new StringContent(seed.ToString(CultureInfo.InvariantCulture)), "moonseed");
        var part = new ByteArrayContent(blob);
        part.Headers.ContentType = new("image/png");
        planet.Add(part, "myPlanetUpload", "screenShot.png");
        using var answer = await client.PostAsync("/planetUpload.aspx", planet);
        var body = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, body);
        return int.Parse(Regex.Match(body, "<idx>(-?[0-9]+)</idx>").Groups[1].Value, CultureInfo.InvariantCulture);
    }

    public void Dispose() => client.Dispose();
}

/// <summary>A headless host on the gallery screen, its root URL pointed at a test service.</summary>
internal static class GallaryHost
{
    /// <summary>
    /// Short frames while the network is awaited: the download wait counts 600 looks of 0.1 s of frame
    /// time, which must not run out while a loaded machine answers.
    /// </summary>
    public const float NetworkStep = 1f / 240f;

    public static EngineHost Open(string root, string menuName, string userId = "", bool thumbnails = true)
    {
        var host = MenuHost.Create(root, NetworkStep);
        Global.Instance.menuName = menuName;
        Global.Instance.userID = userId;
        host.LoadScene(GallaryScene.Name);
        host.RunUntil("the gallery has started", () => Ctrl is { buttons.Count: 9 }, 10);
        WaitForPage(host, thumbnails);
        return host;
    }

    public static GallaryCtrl Ctrl => GameObject.FindObjectOfType<GallaryCtrl>()!;

    /// <summary>Until the page request has been answered and every filled button's thumbnail has come or failed.</summary>
    public static void WaitForPage(EngineHost host, bool thumbnails = true)
    {
        Network(host, "the page was answered", () => Ctrl.pagesLoading == 0);
        if (thumbnails) Network(host, "the thumbnails arrived", () => Ctrl.sprites.Count == Ctrl.indexList.Count);
    }

    /// <summary>Runs frames until the condition holds, resting between frames for the service.</summary>
    public static void Network(EngineHost host, string description, Func<bool> condition) =>
        host.RunUntil(description, condition, MenuHost.NetworkWait);

    public static Image? Thumbnail(int k) => k < 0 ? null : Ctrl.buttons[k].transform.Find("Image")!.GetComponent<Image>();

    public static string Text(GameObject parent, string child) => parent.transform.Find(child)!.GetComponent<Text>()!.text;

    public static int Filled() => Ctrl.buttons.Count(b => Text(b, "TextID").Length > 0);

    public static string PageText() => GameObject.Find("TextPage")!.GetComponent<Text>()!.text;

    /// <summary>Clicks entry k and waits until the planet view opened or the download was reported.</summary>
    public static void OpenAndWait(EngineHost host, int k)
    {
        host.Press(Name(k));
        Assert.True(Ctrl.eventView);
        Network(host, "the download was reported", () => !Ctrl.loadingMark!.action);
    }

    public static string Name(int k) => $"Button_{k % 3}_{k / 3}";

    /// <summary>A touch away from every widget (the planet view's overlay has none in the middle).</summary>
    public static void Touch(EngineHost host)
    {
        host.Headless().Script.MoveMouse(384, 640).PressMouse().NextFrame().ReleaseMouse().NextFrame();
        host.RunFrames(2);
    }
}
