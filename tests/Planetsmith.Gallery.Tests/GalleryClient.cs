/*
 * Sends the gallery's requests for the tests and builds the data they carry. The client wraps one
 * HttpClient with a cookie container, so a login made through it covers its later uploads, and a
 * container passed to several clients shares the session. SavePlanetAsync joins the pieces: it
 * names a screenshot, uploads the picture, uploads the planet and reads the idx from the answer.
 * The static helpers make screenshot names, JPEGs and vertex blobs, and Multipart writes upload
 * bodies by hand.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;

namespace Planetsmith.Gallery.Tests;

/// <summary>Speaks the gallery exchanges as the app does, keeping the session cookie like any HTTP client.</summary>
public sealed class GalleryClient : IDisposable
{
    private readonly HttpClient _http;

    /// <param name="forwardedFor">A client address to name in X-Forwarded-For, as a load balancer would.</param>
    public GalleryClient(Uri baseUrl, CookieContainer? cookies = null, string? forwardedFor = null)
    {
        // A container handed in stays the caller's: the client reads and fills it, so a login
        // through one client is seen by others holding the same container.
        Cookies = cookies ?? new CookieContainer();
        _http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, UseCookies = true })
        {
            BaseAddress = baseUrl,
        };
        if (forwardedFor is not null)
        {
            _http.DefaultRequestHeaders.Add("X-Forwarded-For", forwardedFor);
        }
    }

    public CookieContainer Cookies { get; }

    public Task<HttpResponseMessage> SendAsync(HttpRequestMessage request) => _http.SendAsync(request);

    public Task<HttpResponseMessage> PostFormAsync(string path, params (string Name, string Value)[] fields) =>
        _http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));

    public Task<HttpResponseMessage> GetAsync(string path) => _http.GetAsync(path);

    public Task<HttpResponseMessage> RegisterAsync(string id, string password, string email = "") =>
        PostFormAsync("/RegisterUser.aspx", ("user_id", id), ("user_pass", password), ("user_email", email));

    /// <summary>
    /// A refused login also comes with a success status and flag 0, so a caller must look at the
    /// text and not only at the status.
    /// </summary>
    public Task<HttpResponseMessage> LoginAsync(string id, string password) =>
        PostFormAsync("/login.aspx", ("user_id", id), ("user_pass", password));

    public async Task RegisterAndLoginAsync(string id, string password)
    {
        // A taken id passes this check, since it too is answered with a success status. The login
        // after it then proves that the id and password belong together.
        await EnsureAsync(await RegisterAsync(id, password));
        Assert.Equal("""<?xml version="1.0" encoding="utf-8"?><login><result><flag>1</flag></result></login>""",
            await TextAsync(await LoginAsync(id, password)));
    }

    public Task<HttpResponseMessage> ListAsync(string userId, int page) =>
        PostFormAsync("/MyGallaryViewList.aspx", ("userid", userId), ("page", page.ToString(CultureInfo.InvariantCulture)));

    public Task<HttpResponseMessage> DownloadAsync(int idx) =>
        PostFormAsync("/planetDownload.aspx", ("idx", idx.ToString(CultureInfo.InvariantCulture)));

    public Task<HttpResponseMessage> UploadScreenshotAsync(string fileName, byte[] jpeg) =>
        _http.PostAsync("/FileUpload.aspx", Multipart.Build([new("action", "form1"u8.ToArray()),
            new("myFileUpload", jpeg, fileName, "image/jpeg")]));

    public Task<HttpResponseMessage> UploadPlanetAsync(string userId, string title, string shot, byte[] blob,
        int texture = 1, int flag = 3, int satellites = 2, (string Name, string Value)? optional = null) =>
        _http.PostAsync("/planetUpload.aspx", Multipart.Build(PlanetParts(userId, title, shot, blob,
            texture.ToString(CultureInfo.InvariantCulture), flag.ToString(CultureInfo.InvariantCulture),
            satellites.ToString(CultureInfo.InvariantCulture), optional)));

    /// <summary>The planet upload's parts; <paramref name="optional"/> is one of the fields a client may leave out.</summary>
    public static List<Multipart.Part> PlanetParts(string userId, string title, string shot, byte[] blob,
        string texture = "1", string flag = "3", string satellites = "2", (string Name, string Value)? optional = null) =>
    [
        new("userid", Encoding.UTF8.GetBytes(userId)), new("title", Encoding.UTF8.GetBytes(title)),
        new("shot", Encoding.UTF8.GetBytes(shot)), new("texture_idx", Encoding.UTF8.GetBytes(texture)),
        new("flag", Encoding.UTF8.GetBytes(flag)), new("scount", Encoding.UTF8.GetBytes(satellites)),
        .. optional is (string name, string value) ? [new Multipart.Part(name, Encoding.UTF8.GetBytes(value))] : Array.Empty<Multipart.Part>(),
        new("myPlanetUpload", blob, "screenShot.png", "image/png"),
    ];

    /// <summary>Uploads a screenshot and a planet as the editor's save does; returns the planet's idx.</summary>
    public async Task<int> SavePlanetAsync(string userId, string title, byte[] blob, int millisecond = 0)
    {
        // The millisecond sets both the name and the pixels. Give each save of one user its own
        // value: a repeated name makes the second planet a retry of the first, and the old idx
        // comes back.
        string shot = ShotName(userId, millisecond);
        await EnsureAsync(await UploadScreenshotAsync(shot, Jpeg(millisecond)));
        XDocument answer = XDocument.Parse(await TextAsync(await UploadPlanetAsync(userId, title, shot, blob)));
        return int.Parse(answer.Root!.Element("result")!.Element("idx")!.Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Checks the status first, so an error page fails the test with its own text instead of
    /// reaching an XML parser.
    /// </summary>
    public static async Task<string> TextAsync(HttpResponseMessage response)
    {
        await EnsureAsync(response);
        return await response.Content.ReadAsStringAsync();
    }

    public static async Task EnsureAsync(HttpResponseMessage response)
    {
        if (!response.IsSuccessStatusCode)
        {
            Assert.Fail($"{(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        }
    }

    /// <summary>The screenshot name the app builds for this user on 5 March 2024 at 07:08:09 and the given millisecond.</summary>
    public static string ShotName(string userId, int millisecond = 10) =>
        Md5(userId) + $"_2024_3_5_7_8_9_{millisecond}.jpg";

    /// <summary>One of 3,600,000 screenshot names of this user that morning, by number: each save has a name of its own.</summary>
    public static string NumberedShotName(string userId, int number) =>
        Md5(userId) + $"_2024_3_5_7_{number / 60_000 % 60}_{number / 1000 % 60}_{number % 1000}.jpg";

    /// <summary>
    /// ASCII encoding turns each non-ASCII character of the ids used here into '?', so "별a" and
    /// "?a" hash alike. Tests of name ownership depend on this.
    /// </summary>
    public static string Md5(string userId) => Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(userId)));

    /// <summary>A small real JPEG whose pixels (and so bytes) differ with the seed.</summary>
    public static byte[] Jpeg(int seed) => JpegOfSize(8, 8, seed);

    /// <summary>A real JPEG of the given size: random pixels from the seed, or one flat colour for big pictures.</summary>
    public static byte[] JpegOfSize(int width, int height, int seed = 0)
    {
        byte[] pixels = new byte[width * height * 3];
        var random = new Random(seed);
        // Up to 4096 pixels, such as 64 by 64, the picture is noise, so seeds give different
        // bytes. Above that a single byte fills all channels, which gives a flat grey, and two
        // seeds may draw the same shade.
        if (width * height <= 4096)
        {
            random.NextBytes(pixels);
        }
        else
        {
            pixels.AsSpan().Fill((byte)random.Next(256));
        }
        using var jpeg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue,
            jpeg, 90);
        return jpeg.ToArray();
    }

    public static byte[] Blob(params (int Index, float X, float Y, float Z)[] vertices)
    {
        // A 4-byte count, then 16 bytes for each vertex: index, x, y and z, all little-endian. Two
        // vertices take 36 bytes, the second starting at offset 20; no vertices leave just a zero
        // count.
        byte[] blob = new byte[4 + 16 * vertices.Length];
        BinaryPrimitives.WriteInt32LittleEndian(blob, vertices.Length);
        for (int k = 0; k < vertices.Length; k++)
        {
            Span<byte> r = blob.AsSpan(4 + 16 * k);
            BinaryPrimitives.WriteInt32LittleEndian(r, vertices[k].Index);
            BinaryPrimitives.WriteSingleLittleEndian(r[4..], vertices[k].X);
            BinaryPrimitives.WriteSingleLittleEndian(r[8..], vertices[k].Y);
            BinaryPrimitives.WriteSingleLittleEndian(r[12..], vertices[k].Z);
        }
        return blob;
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>
/// A multipart/form-data body written byte by byte, so tests can send file names and parts that a
/// well-behaved client library would refuse to produce.
/// </summary>
public static class Multipart
{
    /// <summary>A part; <paramref name="Disposition"/>, when set, is its Content-Disposition as written (empty: none).</summary>
    public sealed record Part(string Name, byte[] Body, string? FileName = null, string? ContentType = null,
        string? Disposition = null);

    /// <summary>
    /// Names, file names and dispositions are written unescaped, so a quote or line break in them
    /// reaches the server as it stands. The boundary must not occur inside a part's body.
    /// </summary>
    public static ByteArrayContent Build(IEnumerable<Part> parts, string boundary = "----planetsmith-test-boundary")
    {
        var body = new MemoryStream();
        void Write(string text) => body.Write(Encoding.UTF8.GetBytes(text));
        foreach (Part part in parts)
        {
            Write($"--{boundary}\r\n");
            // Three cases: null builds the header from Name and FileName, an empty string leaves
            // the header out, and other text is written verbatim, with Name and FileName ignored.
            if (part.Disposition is null)
            {
                Write($"Content-Disposition: form-data; name=\"{part.Name}\"");
                if (part.FileName is not null)
                {
                    Write($"; filename=\"{part.FileName}\"");
                }
                Write("\r\n");
            }
            else if (part.Disposition.Length > 0)
            {
                Write($"Content-Disposition: {part.Disposition}\r\n");
            }
            if (part.ContentType is not null)
            {
                Write($"Content-Type: {part.ContentType}\r\n");
            }
            // The blank line ends the part's headers, so it is needed even when the part has none.
            Write("\r\n");
            body.Write(part.Body);
            // This line break belongs to the next delimiter, not to the body, so the server reads
            // back exactly the bytes of the part.
            Write("\r\n");
        }
        // The closing delimiter carries two more dashes. With no parts it is the whole body.
        Write($"--{boundary}--\r\n");
        var content = new ByteArrayContent(body.ToArray());
        // Added without validation, so a test may use a boundary that the header parser would
        // reject.
        content.Headers.TryAddWithoutValidation("Content-Type", $"multipart/form-data; boundary={boundary}");
        return content;
    }
}
