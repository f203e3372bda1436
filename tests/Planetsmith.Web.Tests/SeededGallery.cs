using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Planetsmith.Gallery;
using Planetsmith.Gallery.Storage;
using Planetsmith.Planets;
using StbImageWriteSharp;

namespace Planetsmith.Web.Tests;

/// <summary>
/// A real gallery service on a loopback port over a SQLite file seeded with known planets: 29 by alice and bob,
/// a minute apart, and the newest one titled as a script.
/// </summary>
public sealed class SeededGallery : IAsyncLifetime
{
    public const string ScriptTitle = "<script>alert(1)</script>";
    public const int Count = 30;

    private readonly string _directory = Directory.CreateTempSubdirectory("planetsmith-web-").FullName;
    private RunningGallery? _gallery;

    public static readonly DateTimeOffset FirstDate = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>Titles by idx, oldest first (idx 1 is the first).</summary>
    public List<(int Idx, string Title, string Writer)> Planets { get; } = [];

    public string DatabasePath => Path.Combine(_directory, "gallery.db");

    public Uri BaseUrl => _gallery!.BaseUrl;

    public string Root => _gallery!.RootUrl;

    public static string Title(int n) => n == Count ? ScriptTitle : "Planet " + n.ToString("00", CultureInfo.InvariantCulture);

    public static string Writer(int n) => n % 3 == 0 ? "bob" : "alice";

    public async Task InitializeAsync()
    {
        await using (var store = new SqliteGalleryStore(DatabasePath))
        {
            await store.InitializeAsync(CancellationToken.None);
            foreach (string user in new[] { "alice", "bob" })
            {
                await store.TryCreateUserAsync(user, "not a hash: nobody logs in here", user + "@example.org", FirstDate, default);
            }
            byte[] hill = HillRecords();
            for (int n = 1; n <= Count; n++)
            {
                DateTimeOffset date = FirstDate.AddMinutes(n);
                string writer = Writer(n);
                string shot = ShotName(writer, n);
                await store.PutScreenshotAsync(writer, shot, Thumbnail(n), date, default);
                int idx = (await store.AddPlanetAsync(new NewPlanet(writer, Title(n), shot, n % PlanetTextures.Names.Length,
                    Flag: n % 4, SatelliteCount: n % 5, hill), date, default))!.Value;
                Planets.Add((idx, Title(n), writer));
            }
        }
        _gallery = await GalleryServer.StartAsync(new GalleryOptions
        {
            Urls = "http://127.0.0.1:0",
            SqlitePath = DatabasePath,
            LogRequests = false,
        }, CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        if (_gallery is not null)
        {
            await _gallery.DisposeAsync();
        }
        Directory.Delete(_directory, true);
    }

    /// <summary>A screenshot name of the kind the program makes: the MD5 of the user id, then the date and time.</summary>
    public static string ShotName(string writer, int n) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(writer))) + $"_2026_3_1_12_{n}_0_0.jpg";

    /// <summary>The changed vertices of a body with a hill raised on the side the program first shows: records of index and position.</summary>
    public static byte[] HillRecords()
    {
        List<Vector3> body = [];
        SphereGeometry.FillVertices(body, [], PlanetModel.Segments, PlanetModel.Segments, 1, 1);
        var records = new List<byte>();
        Span<byte> record = stackalloc byte[PlanetModel.RecordSize];
        for (int i = 0; i < body.Count; i++)
        {
            float d = Vector3.Distance(body[i], new Vector3(0, 0.3f, -0.95f));
            if (d >= 0.4f)
            {
                continue;
            }
            var p = body[i] * (1 + 0.25f * (1 - d / 0.4f));
            BinaryPrimitives.WriteInt32LittleEndian(record, i);
            BinaryPrimitives.WriteSingleLittleEndian(record[4..], p.X);
            BinaryPrimitives.WriteSingleLittleEndian(record[8..], p.Y);
            BinaryPrimitives.WriteSingleLittleEndian(record[12..], p.Z);
            records.AddRange(record);
        }
        return [.. records];
    }

    /// <summary>A real JPEG: a disc whose hue turns with <paramref name="n"/> on a dark sky.</summary>
    public static byte[] Thumbnail(int n)
    {
        const int size = 96;
        var pixels = new byte[size * size * 3];
        float hue = n * 0.13f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x - size / 2f) / (size * 0.4f), dy = (y - size / 2f) / (size * 0.4f);
                bool inside = dx * dx + dy * dy < 1;
                int o = (y * size + x) * 3;
                pixels[o] = (byte)(inside ? 128 + 120 * MathF.Sin(hue) : 8);
                pixels[o + 1] = (byte)(inside ? 128 + 120 * MathF.Sin(hue + 2.1f) : 10);
                pixels[o + 2] = (byte)(inside ? 128 + 120 * MathF.Sin(hue + 4.2f) : 24);
            }
        }
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, size, size, ColorComponents.RedGreenBlue, jpeg, 90);
        return jpeg.ToArray();
    }
}
