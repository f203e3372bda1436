/*
 * Runs one set of tests against the gallery on SQLite and on PostgreSQL and expects the same
 * answers from both. The abstract class holds the tests, and the two sealed classes only choose
 * the store fixture. Most tests ask the fixture for a new database, start a server in this
 * process, talk to it through GalleryClient and then compare XML text, status codes or row counts.
 * The look-alike and hostile request tests use one shared gallery instead and depend on its row
 * counts staying as they were. Some tests open the database directly, to give it an older shape or
 * to check sums.
 */
using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Xml.Linq;
using static Planetsmith.Gallery.Tests.GalleryClient;

namespace Planetsmith.Gallery.Tests;

public sealed class SqliteGalleryContract(SqliteStoreFixture store) : GalleryContract<SqliteStoreFixture>(store);

/// <summary>
/// The attribute and the fixture are the only differences from the SQLite class. A test added to
/// the base class therefore applies to both stores.
/// </summary>
[RequiresPostgres]
public sealed class PostgresGalleryContract(PostgresStoreFixture store) : GalleryContract<PostgresStoreFixture>(store);

/// <summary>What every store must give the app: the same answers, byte for byte, whichever database is behind them.</summary>
public abstract class GalleryContract<TStore>(TStore store) : IClassFixture<TStore> where TStore : StoreFixture
{
    /// <summary>
    /// The expected texts put the root element right after this, with no line break, because the
    /// answers are compared as whole strings.
    /// </summary>
    private const string Declaration = """<?xml version="1.0" encoding="utf-8"?>""";

    /// <summary>
    /// Gives the same moment at each call, so that the date in a list entry can be written into the
    /// expected text.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// Each call gets a database of its own, so idx values and row counts start afresh. The
    /// configure step must run before the start, since the server is given the finished options.
    /// The caller disposes the gallery, and keeps the options if it wants to reach the database or
    /// start again on it.
    /// </summary>
    private async Task<(GalleryOptions, RunningGallery)> StartAsync(Action<GalleryOptions>? configure = null)
    {
        GalleryOptions options = await store.NewDatabaseAsync();
        configure?.Invoke(options);
        return (options, await GalleryServer.StartAsync(options, CancellationToken.None));
    }

    /// <summary>
    /// The exchanges build on each other: the account must exist before the login, the login before
    /// the uploads, and the uploads before the list, the download and the thumbnail.
    /// </summary>
    [StoreFact]
    public async Task EveryExchangeAnswersWithTheExactDocument()
    {
        (_, RunningGallery gallery) = await StartAsync(o =>
        {
            // The text holds a backslash and the letter n, not a line break, and the answer must
            // carry the same two characters. The markup characters must come back escaped.
            o.Notice = "공지 <&> one\\ntwo";
            o.Clock = new FixedClock(new DateTimeOffset(2024, 3, 5, 7, 8, 9, TimeSpan.Zero));
        });
        await using (gallery)
        {
            // The reported address must hold the port really in use: the pattern rejects port 0
            // and a missing port.
            Assert.Matches(@"^http://127\.0\.0\.1:[1-9][0-9]*$", gallery.RootUrl);
            using var client = new GalleryClient(gallery.BaseUrl);
            // The id mixes a non-ASCII letter with XML markup, so each answer that names the
            // writer tests both encoding and escaping.
            const string id = "별<&>";
            string shot = ShotName(id);

            HttpResponseMessage notice = await client.GetAsync("/NoticeMsg.aspx");
            Assert.Equal("text/xml; charset=utf-8", notice.Content.Headers.ContentType!.ToString());
            Assert.Equal(Declaration + "<noticemsg><msg><str>공지 &lt;&amp;&gt; one\\ntwo</str></msg></noticemsg>",
                await TextAsync(notice));
            // The flags have opposite senses: 0 means success for a registration, while 1 means
            // success for a login.
            Assert.Equal(Declaration + "<registeruser><result><flag>0</flag></result></registeruser>",
                await TextAsync(await client.RegisterAsync(id, "pass word", "star@example.com")));
            Assert.Equal(Declaration + "<registeruser><result><flag>1</flag></result></registeruser>",
                await TextAsync(await client.RegisterAsync(id, "other", "")));
            Assert.Equal(Declaration + "<login><result><flag>0</flag></result></login>",
                await TextAsync(await client.LoginAsync(id, "pass wore")));
            // An unknown id gets the very answer of a wrong password, so the text does not tell
            // whether the account exists.
            Assert.Equal(Declaration + "<login><result><flag>0</flag></result></login>",
                await TextAsync(await client.LoginAsync("nobody", "pass word")));
            HttpResponseMessage login = await client.LoginAsync(id, "pass word");
            Assert.Equal(Declaration + "<login><result><flag>1</flag></result></login>", await TextAsync(login));
            string cookie = Assert.Single(login.Headers.GetValues("Set-Cookie"));
            Assert.StartsWith(GalleryServer.SessionCookieName + "=", cookie, StringComparison.Ordinal);
            Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("samesite=lax", cookie, StringComparison.OrdinalIgnoreCase);

            await EnsureAsync(await client.UploadScreenshotAsync(shot, Jpeg(7)));
            // The idx is 1 because the database is new. The title already contains "&amp;", which
            // must be escaped once more and show up as "&amp;amp;" in the list and the download.
            Assert.Equal(Declaration + "<planetupload><result><flag>1</flag><idx>1</idx></result></planetupload>",
                await TextAsync(await client.UploadPlanetAsync(id, "제목 <b>&amp;</b>", shot,
                    Blob((5, 1f, 0f, -0.5f), (40_199, 1e-7f, -0f, float.MaxValue)), texture: 12, flag: 2, satellites: 16)));

            string entry = "<data><idx>1</idx><writer>별&lt;&amp;&gt;</writer><title>제목 &lt;b&gt;&amp;amp;&lt;/b&gt;</title>" +
                $"<date>2024-03-05 07:08:09</date><shot>{shot}</shot></data>";
            Assert.Equal(Declaration + "<gallarylist><pageinfo><count>1</count></pageinfo>" + entry + "</gallarylist>",
                await TextAsync(await client.ListAsync(id, 0)));
            // An empty user id lists the planets of all writers, which here is the same single
            // planet.
            Assert.Equal(Declaration + "<gallarylist><pageinfo><count>1</count></pageinfo>" + entry + "</gallarylist>",
                await TextAsync(await client.ListAsync("", 0)));
            // A page past the end still gives the whole count, only without entries.
            Assert.Equal(Declaration + "<gallarylist><pageinfo><count>1</count></pageinfo></gallarylist>",
                await TextAsync(await client.ListAsync("", 1)));
            Assert.Equal(Declaration + "<gallarylist><pageinfo><count>0</count></pageinfo></gallarylist>",
                await TextAsync(await client.ListAsync("someone else", 0)));

            // The numbers are compared as text: 1e-7f must read 1E-07, the negative zero must keep
            // its sign, and float.MaxValue must read 3.4028235E+38. Another number format fails
            // here even if it parses to the same value.
            Assert.Equal(Declaration + "<planet><planetinfo><texture>12</texture><flag>2</flag><scount>16</scount>" +
                "<writer>별&lt;&amp;&gt;</writer><title>제목 &lt;b&gt;&amp;amp;&lt;/b&gt;</title></planetinfo>" +
                "<vertextot><count>2</count></vertextot>" +
                "<vertexdata><index>5</index><x>1</x><y>0</y><z>-0.5</z></vertexdata>" +
                "<vertexdata><index>40199</index><x>1E-07</x><y>-0</y><z>3.4028235E+38</z></vertexdata></planet>",
                await TextAsync(await client.DownloadAsync(1)));

            HttpResponseMessage thumbnail = await client.GetAsync("/UploadImg/" + shot);
            Assert.Equal("image/jpeg", thumbnail.Content.Headers.ContentType!.MediaType);
            Assert.Equal(Jpeg(7), await thumbnail.Content.ReadAsByteArrayAsync());
        }
    }

    /// <summary>
    /// With no notice configured, the root element stands alone and closes itself; an empty msg
    /// element inside it would fail the comparison.
    /// </summary>
    [StoreFact]
    public async Task WithoutNoticeTheDocumentHasNoMessage()
    {
        (_, RunningGallery gallery) = await StartAsync();
        await using (gallery)
        {
            using var client = new GalleryClient(gallery.BaseUrl);
            Assert.Equal(Declaration + "<noticemsg />", await TextAsync(await client.GetAsync("/NoticeMsg.aspx")));
        }
    }

    /// <summary>
    /// The random source has a fixed seed, so a failing set comes back the same in the next run.
    /// The sets go from no vertex to 40,200 of them, with indexes 0 to 40,199.
    /// </summary>
    public static TheoryData<string, (int, float, float, float)[]> VertexSets()
    {
        var random = new Random(1234);
        float AnyFinite()
        {
            while (true)
            {
                // Next() fills the lower 31 bits and Next(2) supplies the sign bit. Patterns that
                // stand for NaN or an infinity are drawn again, since only finite values are
                // wanted.
                float f = BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next(2) << 31));
                if (float.IsFinite(f))
                {
                    return f;
                }
            }
        }
        // The edge values include the smallest subnormal in both signs, negative zero, both
        // extremes, and 16777217f, which a float can hold only as 16777216.
        return new()
        {
            { "no vertex", [] },
            { "one vertex", [(5, 1f, 0f, -0.5f)] },
            { "edge values", [(0, float.Epsilon, -float.Epsilon, -0f), (1, float.MaxValue, float.MinValue, 1e-5f),
                (2, 1.17549435e-38f, 0.1f, 1f / 3f), (40_199, 16777217f, -123456.789f, 9.99999944e-11f)] },
            { "every vertex, random bits", [.. Enumerable.Range(0, 40_200).Select(i => (i, AnyFinite(), AnyFinite(), AnyFinite()))] },
            { "sculpted sphere", [.. Enumerable.Range(0, 2000).Select(i => (i * 20, MathF.Sin(i) * 1.05f,
                MathF.Cos(i) * 0.97f, i / 2000f))] },
        };
    }

    /// <summary>
    /// The field name serves as form field, column name and XML element alike, so a new row here
    /// needs the same name in all three. The refused values lie outside the range or are not such a
    /// number: 3 is above 1.5, and 2147483648 is one more than the largest moonseed.
    /// </summary>
    public static TheoryData<string, string, string[], string> OptionalFields => new()
    {
        // the field, a value it keeps, values it refuses, the reason it gives
        { "sealevel", "1.0125", ["deep", "NaN", "3"], "sealevel must be a decimal number from 0.5 to 1.5" },
        { "moonseed", "2147483647", ["moons", "-1", "2147483648", "1.5", ""], "moonseed must be a whole number from 0 to 2147483647" },
    };

    // The optional fields: kept when an upload names one, absent from the answer when it did not (as a client that
    // never heard of it sends), refused when it is out of range; a database made before it gets it and answers without it.
    [StoreTheory]
    [MemberData(nameof(OptionalFields))]
    public async Task AnOptionalFieldComesBackOnlyWhenItWasSent(string field, string kept, string[] refused, string reason)
    {
        (GalleryOptions options, RunningGallery gallery) = await StartAsync();
        // Idx of a planet saved before the column is dropped. It is read again after the restart
        // to show that old rows survive and answer without the field.
        int old;
        await using (gallery)
        {
            using var client = new GalleryClient(gallery.BaseUrl);
            await client.RegisterAndLoginAsync("tide", "moonpull");
            old = await client.SavePlanetAsync("tide", "before", Blob((3, 1f, 1f, 1f)), 1);
        }
        // The first server is already stopped here. Dropping the column gives the database the
        // shape it had before the field existed.
        await using (DbConnection connection = store.Connect(options))
        {
            await connection.OpenAsync();
            await using DbCommand drop = connection.CreateCommand();
            // A column name cannot be passed as a parameter, so it is put into the text; it comes
            // from the table of fields above.
            drop.CommandText = $"ALTER TABLE planets DROP COLUMN {field}";
            await drop.ExecuteNonQueryAsync();
        }
        // Starting on the same options must put the missing column back, or the uploads and
        // downloads below would fail.
        gallery = await GalleryServer.StartAsync(options, CancellationToken.None);
        await using (gallery)
        {
            using var client = new GalleryClient(gallery.BaseUrl);
            // This client starts with an empty cookie container, so it needs its own login, which
            // also shows that the account outlived the change.
            Assert.Equal(Declaration + "<login><result><flag>1</flag></result></login>", await TextAsync(await client.LoginAsync("tide", "moonpull")));
            async Task<XElement> Info(int idx) =>
                XDocument.Parse((await TextAsync(await client.DownloadAsync(idx))).Trim()).Root!.Element("planetinfo")!;
            Assert.Null((await Info(old)).Element(field));
            // Compares the names in order, so an extra or moved element fails the test even when
            // the optional field is rightly absent.
            Assert.Equal(["texture", "flag", "scount", "writer", "title"], (await Info(old)).Elements().Select(e => e.Name.LocalName));

            // Each call needs a millisecond of its own, because a repeated screenshot name would
            // be answered as a retry of the earlier planet. A null value leaves the field out of
            // the form, which is not the same as sending it empty.
            async Task<HttpResponseMessage> Upload(string? value, int millisecond)
            {
                string shot = ShotName("tide", millisecond);
                await EnsureAsync(await client.UploadScreenshotAsync(shot, Jpeg(millisecond)));
                return await client.UploadPlanetAsync("tide", "tide " + value, shot, Blob((7, 0.5f, 0.5f, 0.5f)),
                    optional: value is null ? null : (field, value));
            }
            int Idx(string answer) => int.Parse(XDocument.Parse(answer).Root!.Element("result")!.Element("idx")!.Value, CultureInfo.InvariantCulture);
            int named = Idx(await TextAsync(await Upload(kept, 2)));
            Assert.Equal(kept, (await Info(named)).Element(field)!.Value);
            // A field that was sent comes last, after the elements that are always expected, so
            // their order does not change.
            Assert.Equal(["texture", "flag", "scount", "writer", "title", field], (await Info(named)).Elements().Select(e => e.Name.LocalName));
            int plain = Idx(await TextAsync(await Upload(null, 3)));
            Assert.Null((await Info(plain)).Element(field));
            // The milliseconds go on from 4, after the 1, 2 and 3 used above. The screenshot must
            // be accepted each time, so that the refusal comes from the planet's field.
            for (int k = 0; k < refused.Length; k++)
            {
                using HttpResponseMessage refusal = await Upload(refused[k], 4 + k);
                Assert.Equal(HttpStatusCode.BadRequest, refusal.StatusCode);
                Assert.Equal(reason, await refusal.Content.ReadAsStringAsync());
            }
        }
    }

    [StoreTheory]
    [MemberData(nameof(VertexSets))]
    public async Task DownloadGivesBackTheUploadedFloatsBitForBit(string what, (int, float, float, float)[] vertices)
    {
        // The text only labels the case in the test's name; the check merely makes use of the
        // parameter.
        Assert.NotNull(what);
        (_, RunningGallery gallery) = await StartAsync();
        await using (gallery)
        {
            using var client = new GalleryClient(gallery.BaseUrl);
            await client.RegisterAndLoginAsync("sculptor", "chisel");
            int idx = await client.SavePlanetAsync("sculptor", "shape", Blob(vertices));
            XElement planet = XDocument.Parse((await TextAsync(await client.DownloadAsync(idx))).Trim()).Root!;

            Assert.Equal(vertices.Length, int.Parse(planet.Element("vertextot")!.Element("count")!.Value, CultureInfo.InvariantCulture));
            // Read the way the app reads them: a double, narrowed to single precision.
            float Read(XElement e, string name) =>
                (float)double.Parse(e.Element(name)!.Value, NumberStyles.Float, CultureInfo.InvariantCulture);
            (int, int, int, int)[] got = [.. planet.Elements("vertexdata").Select(v => (
                int.Parse(v.Element("index")!.Value, CultureInfo.InvariantCulture),
                BitConverter.SingleToInt32Bits(Read(v, "x")), BitConverter.SingleToInt32Bits(Read(v, "y")),
                BitConverter.SingleToInt32Bits(Read(v, "z"))))];
            (int, int, int, int)[] expected = [.. vertices.Select(v => (v.Item1, BitConverter.SingleToInt32Bits(v.Item2),
                BitConverter.SingleToInt32Bits(v.Item3), BitConverter.SingleToInt32Bits(v.Item4)))];
            // Compares bit patterns because 0 and -0 are equal as floats, and a lost sign would
            // otherwise go unseen. The array comparison also checks the order of the vertices.
            Assert.Equal(expected, got);
        }
    }

    /// <summary>
    /// Pages hold nine entries. Ann saves 20 planets and Ben saves one whenever i is 0, 7 or 14, so
    /// the common list has 23.
    /// </summary>
    [StoreFact]
    public async Task ListsArePagedNewestFirstWithTheWholeCount()
    {
        (_, RunningGallery gallery) = await StartAsync();
        await using (gallery)
        {
            using var ann = new GalleryClient(gallery.BaseUrl);
            using var ben = new GalleryClient(gallery.BaseUrl);
            await ann.RegisterAndLoginAsync("ann", "password");
            await ben.RegisterAndLoginAsync("ben", "password");
            var annIdx = new List<int>();
            var benIdx = new List<int>();
            var all = new List<int>();
            // Saves run one after another, so the order in which the idx values are collected is
            // the order of age. The loop number also serves as the millisecond and keeps the
            // screenshot names apart.
            for (int i = 0; i < 20; i++)
            {
                annIdx.Add(await ann.SavePlanetAsync("ann", $"ann {i}", Blob((i, 1, 1, 1)), i));
                all.Add(annIdx[^1]);
                if (i % 7 == 0)
                {
                    benIdx.Add(await ben.SavePlanetAsync("ben", $"ben {i}", Blob((i, 2, 2, 2)), i));
                    all.Add(benIdx[^1]);
                }
            }
            int[] annNewest = [.. Enumerable.Reverse(annIdx)];
            int[] allNewest = [.. Enumerable.Reverse(all)];

            // Ann's client asks for all the lists, Ben's and the common one too, so reading a list
            // does not depend on whose session is used.
            async Task<(int Count, int[] Idx, string[] Titles)> Page(string user, int page)
            {
                XElement list = XDocument.Parse(await TextAsync(await ann.ListAsync(user, page))).Root!;
                return (int.Parse(list.Element("pageinfo")!.Element("count")!.Value, CultureInfo.InvariantCulture),
                    [.. list.Elements("data").Select(d => int.Parse(d.Element("idx")!.Value, CultureInfo.InvariantCulture))],
                    [.. list.Elements("data").Select(d => d.Element("title")!.Value)]);
            }
            // Ann's 20 planets fall into pages of 9, 9 and 2. Page 3 is empty but still tells the
            // count of 20.
            AssertPage(20, annNewest[..9], await Page("ann", 0));
            AssertPage(20, annNewest[9..18], await Page("ann", 1));
            AssertPage(20, annNewest[18..], await Page("ann", 2));
            AssertPage(20, Array.Empty<int>(), await Page("ann", 3));
            // The largest page number times nine does not fit in an int. The answer must be an
            // empty page, not an error or a page from a wrapped offset.
            AssertPage(20, Array.Empty<int>(), await Page("ann", int.MaxValue));
            Assert.Equal(["ann 19", "ann 18"], (await Page("ann", 0)).Titles[..2]);
            AssertPage(3, [.. Enumerable.Reverse(benIdx)], await Page("ben", 0));
            AssertPage(23, allNewest[..9], await Page("", 0));
            // The last page of the common list holds the 5 oldest of the 23 planets.
            AssertPage(23, allNewest[18..], await Page("", 2));
        }

        static void AssertPage(int count, int[] idx, (int Count, int[] Idx, string[] _) page)
        {
            Assert.Equal(count, page.Count);
            Assert.Equal(idx, page.Idx);
        }
    }

    [StoreFact]
    public async Task ThumbnailsAndDownloadsOfUnknownNamesAreNotFound()
    {
        (_, RunningGallery gallery) = await StartAsync();
        await using (gallery)
        {
            using var client = new GalleryClient(gallery.BaseUrl);
            await client.RegisterAndLoginAsync("pia", "password");
            string shot = ShotName("pia");
            await EnsureAsync(await client.UploadScreenshotAsync(shot, Jpeg(1)));
            // The owner may store a picture again under the same name (two saves in one millisecond).
            await EnsureAsync(await client.UploadScreenshotAsync(shot, Jpeg(2)));
            // The second upload replaces the first, so the picture served must be the later one,
            // byte for byte.
            Assert.Equal(Jpeg(2), await (await client.GetAsync("/UploadImg/" + shot)).Content.ReadAsByteArrayAsync());

            // The names are, in order, well formed but not stored, of an unknown user, the name of
            // a database file, an encoded path upwards, and empty. The answer is 404 for each, so
            // they look the same to a client.
            foreach (string path in new[] { "/UploadImg/" + ShotName("pia", 11), "/UploadImg/" + ShotName("nobody"),
                "/UploadImg/gallery.db", "/UploadImg/..%2F..%2Fetc%2Fpasswd", "/UploadImg/" })
            {
                Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(path)).StatusCode);
            }
            // No planet was saved in this test, so idx 1 is as unknown as zero, a negative number
            // or the largest one.
            foreach (int idx in new[] { 0, -1, 1, int.MaxValue })
            {
                Assert.Equal(HttpStatusCode.NotFound, (await client.DownloadAsync(idx)).StatusCode);
            }
        }
    }

    // The app hashes non-ASCII characters as '?', so "별a" and "?a" build the same screenshot names.
    private static async Task<string> LogInIdsSharingShotNamesAsync(GalleryClient first, GalleryClient second)
    {
        await first.RegisterAndLoginAsync("별a", "password");
        await second.RegisterAndLoginAsync("?a", "password");
        string shot = ShotName("별a");
        // States the condition the callers rest on: if the two names differed, their ownership
        // tests would prove nothing.
        Assert.Equal(shot, ShotName("?a"));
        return shot;
    }

    [StoreFact]
    public async Task AScreenshotNameStaysWithItsFirstOwner()
    {
        (GalleryOptions options, RunningGallery gallery) = await StartAsync();
        await using (gallery)
        {
            using var first = new GalleryClient(gallery.BaseUrl);
            using var second = new GalleryClient(gallery.BaseUrl);
            string shot = await LogInIdsSharingShotNamesAsync(first, second);
            await EnsureAsync(await first.UploadScreenshotAsync(shot, Jpeg(1)));
            // The second user is logged in and the name fits that user's hash, so only the
            // ownership of the name can refuse this upload.
            Assert.Equal(HttpStatusCode.Forbidden, (await second.UploadScreenshotAsync(shot, Jpeg(2))).StatusCode);
            Assert.Equal(Jpeg(1), await (await first.GetAsync("/UploadImg/" + shot)).Content.ReadAsByteArrayAsync());
            // The counts are users, screenshots and planets. The refused picture has added no row.
            Assert.Equal((2, 1, 0), await store.CountRowsAsync(options));
        }
    }

    // A save retried after a lost answer sends the same planet under the same screenshot name: one planet, one answer.
    [StoreFact]
    public async Task APlanetSentAgainUnderItsScreenshotNameIsTheSamePlanet()
    {
        (GalleryOptions options, RunningGallery gallery) = await StartAsync();
        await using (gallery)
        {
            using var client = new GalleryClient(gallery.BaseUrl);
            await client.RegisterAndLoginAsync("retrier", "pw-1234");
            string shot = ShotName("retrier", 41);
            // The planet goes first and its picture second, so the repeat below meets a name that
            // already has both. It must return the first answer unchanged, idx included.
            string first = await TextAsync(await client.UploadPlanetAsync("retrier", "once", shot, Blob((5, 1, 2, 3))));
            await EnsureAsync(await client.UploadScreenshotAsync(shot, Jpeg(3)));
            string again = await TextAsync(await client.UploadPlanetAsync("retrier", "once", shot, Blob((5, 1, 2, 3))));
            Assert.Equal(first, again);
            (_, _, long planets) = await store.CountRowsAsync(options);
            Assert.Equal(1, planets);
            // another save of the same writer, another picture: another planet
            string other = await TextAsync(await client.UploadPlanetAsync("retrier", "twice", ShotName("retrier", 42), Blob((5, 1, 2, 3))));
            // Only the screenshot name decides what counts as a repeat: the vertices are the same
            // here, yet a new name makes a second planet.
            Assert.NotEqual(first, other);
            Assert.Equal(2, (await store.CountRowsAsync(options)).Planets);
        }
    }

    [StoreFact]
    public async Task APlanetNamingAScreenshotNotYetUploadedClaimsItForItsWriter()
    {
        (GalleryOptions options, RunningGallery gallery) = await StartAsync();
        await using (gallery)
        {
            using var first = new GalleryClient(gallery.BaseUrl);
            using var second = new GalleryClient(gallery.BaseUrl);
            string shot = await LogInIdsSharingShotNamesAsync(first, second);

            // The planet arrives before its picture: the name is held, with nothing to show yet.
            await EnsureAsync(await first.UploadPlanetAsync("별a", "early", shot, Blob((1, 1, 1, 1))));
            // The claimed name exists in the store without a picture, and must read as not found
            // rather than as an empty image.
            Assert.Equal(HttpStatusCode.NotFound, (await first.GetAsync("/UploadImg/" + shot)).StatusCode);
            // The claim holds against the other user for both kinds of upload, though no picture
            // has been stored under the name so far.
            Assert.Equal(HttpStatusCode.Forbidden, (await second.UploadScreenshotAsync(shot, Jpeg(2))).StatusCode);
            Assert.Equal(HttpStatusCode.Forbidden,
                (await second.UploadPlanetAsync("?a", "mine?", shot, Blob((1, 1, 1, 1)))).StatusCode);
            await EnsureAsync(await first.UploadScreenshotAsync(shot, Jpeg(1)));
            Assert.Equal(Jpeg(1), await (await second.GetAsync("/UploadImg/" + shot)).Content.ReadAsByteArrayAsync());

            // Both uploads at once, many times over: every planet ends up with its own writer's picture.
            int[] milliseconds = [.. Enumerable.Range(100, 24)];
            // The 24 pairs run side by side, the even milliseconds for the first user and the odd
            // ones for the second. No name is used by both, so no upload may be refused.
            await Task.WhenAll(milliseconds.Select(async ms =>
            {
                GalleryClient client = ms % 2 == 0 ? first : second;
                string id = ms % 2 == 0 ? "별a" : "?a";
                string name = ShotName(id, ms);
                // Both requests are sent before either is awaited, so the picture and the planet
                // may arrive in either order, and both orders must succeed.
                HttpResponseMessage[] both = await Task.WhenAll(client.UploadScreenshotAsync(name, Jpeg(ms)),
                    client.UploadPlanetAsync(id, $"pair {ms}", name, Blob((1, 1, 1, 1))));
                await EnsureAsync(both[0]);
                await EnsureAsync(both[1]);
            }));
            // One planet and picture from the first part and 24 pairs make 25 of each; racing
            // claims must not leave double rows.
            Assert.Equal((2, 25, 25), await store.CountRowsAsync(options));
            foreach (int ms in milliseconds)
            {
                // Both users build the same names, so asking with the first user's id also finds
                // the pictures of the second.
                Assert.Equal(Jpeg(ms), await (await first.GetAsync("/UploadImg/" + ShotName("별a", ms))).Content.ReadAsByteArrayAsync());
            }
        }
    }

    /// <summary>
    /// The ids register one after another in the same database, so they must be allowed in
    /// themselves and must not be taken for look-alikes of one another. They include accented
    /// Latin, Greek, Cyrillic, Hangul beside Latin or Greek, a ligature and a titlecase digraph.
    /// </summary>
    [StoreFact]
    public async Task IdsOfOneScriptOrOfScriptsThatDoNotLookAlikeRegister()
    {
        (_, RunningGallery gallery) = await StartAsync();
        await using (gallery)
        {
            using var client = new GalleryClient(gallery.BaseUrl);
            foreach (string id in new[] { "café", "Ελένη", "Иван-42", "별star", "ΑΒΓ 별", "行星_x", "ﬁne", "ǅemal" })
            {
                Assert.Equal(Declaration + "<registeruser><result><flag>0</flag></result></registeruser>",
                    await TextAsync(await client.RegisterAsync(id, "password")));
            }
        }
    }

    [StoreFact]
    public async Task AccountsMadeBeforeTheLookAlikeRuleStillLogInAndSave()
    {
        (GalleryOptions options, RunningGallery gallery) = await StartAsync();
        await using (gallery)
        {
            // Hashed once and stored for all the accounts, so they share one password and the
            // hashing is not repeated for each id.
            string hash = PasswordHasher.Hash("password");
            await using (DbConnection connection = store.Connect(options))
            {
                await connection.OpenAsync();
                foreach ((_, string id) in HostileCases.LookAlikeIds)
                {
                    await using DbCommand insert = connection.CreateCommand();
                    // Written straight into the table, because registration now refuses such ids.
                    // The row leaves out whatever a registration would store besides these
                    // columns.
                    insert.CommandText = "INSERT INTO users (id, password_hash, email, created) VALUES (@id, @hash, '', 0)";
                    foreach ((string name, object value) in new (string, object)[] { ("id", id), ("hash", hash) })
                    {
                        DbParameter parameter = insert.CreateParameter();
                        parameter.ParameterName = name;
                        parameter.Value = value;
                        insert.Parameters.Add(parameter);
                    }
                    await insert.ExecuteNonQueryAsync();
                }
            }
            // Several of these ids share a screenshot prefix (the app hashes non-ASCII as '?'), so each saves at its own time.
            int millisecond = 0;
            foreach ((string what, string id) in HostileCases.LookAlikeIds)
            {
                using var client = new GalleryClient(gallery.BaseUrl);
                Assert.Equal(Declaration + "<login><result><flag>1</flag></result></login>",
                    await TextAsync(await client.LoginAsync(id, "password")));
                // A multipart value cannot start with a byte-order mark (the form reader would drop it), so that
                // account logs in but cannot name itself in an upload.
                if (!id.StartsWith('\uFEFF'))
                {
                    // The counter moves only when a planet is saved. Its value keeps the names
                    // apart for ids that hash alike, where a repeated name would belong to another
                    // account.
                    Assert.True(await client.SavePlanetAsync(id, what, Blob((1, 1, 1, 1)), millisecond++) > 0, what);
                }
            }
        }
    }

    /// <summary>
    /// With the limit at 3, three wrong passwords are still answered with flag 0. The fourth
    /// attempt is refused before its password can help, even though it is the right one.
    /// </summary>
    [StoreFact]
    public async Task RepeatedFailedLoginsForOneIdAreRefusedForAWhile()
    {
        (_, RunningGallery gallery) = await StartAsync(o => o.FailedLoginLimit = 3);
        await using (gallery)
        {
            using var client = new GalleryClient(gallery.BaseUrl);
            await EnsureAsync(await client.RegisterAsync("victim", "right one"));
            await EnsureAsync(await client.RegisterAsync("bystander", "right one"));
            for (int i = 0; i < 3; i++)
            {
                Assert.Equal(Declaration + "<login><result><flag>0</flag></result></login>",
                    await TextAsync(await client.LoginAsync("victim", $"guess {i}")));
            }
            HttpResponseMessage refused = await client.LoginAsync("victim", "right one");
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            // The refusal must tell the client when to try again, so the status alone is not
            // enough.
            Assert.NotNull(refused.Headers.RetryAfter);
            // The same client logs in to another account at once, so the failures of one id do not
            // lock out the others.
            Assert.Equal(Declaration + "<login><result><flag>1</flag></result></login>",
                await TextAsync(await client.LoginAsync("bystander", "right one")));
        }
    }

    /// <summary>Another instance on the same database and key file.</summary>
    private static Task<RunningGallery> StartSecondInstanceAsync(GalleryOptions first) =>
        GalleryServer.StartAsync(new GalleryOptions
        {
            Urls = first.Urls, SqlitePath = first.SqlitePath, PostgresConnection = first.PostgresConnection,
            KeyFile = first.KeyFile,
        }, CancellationToken.None);

    /// <summary>The login made at one instance, sent to another too.</summary>
    private static void ShareCookies(CookieContainer cookies, RunningGallery from, RunningGallery to)
    {
        // Copies only name and value, so the new cookie takes its domain and path from the target
        // address. Call it after the login, since before that the container has no session to
        // copy.
        foreach (Cookie cookie in cookies.GetCookies(from.BaseUrl))
        {
            cookies.Add(to.BaseUrl, new Cookie(cookie.Name, cookie.Value));
        }
    }

    [StoreFact]
    public async Task ASessionIsGoodOnEveryInstanceOfTheDatabaseAndAfterARestart()
    {
        // The options carry both the database and the key file, and all three servers use them. A
        // session can only be accepted elsewhere if the key that protects it is shared.
        GalleryOptions first = await store.NewDatabaseAsync();
        var cookies = new CookieContainer();
        RunningGallery a = await GalleryServer.StartAsync(first, CancellationToken.None);
        await using (a)
        {
            // Declared inside the block, so this instance is stopped before the first one, and
            // both are gone when the third starts.
            await using RunningGallery b = await StartSecondInstanceAsync(first);
            using var atA = new GalleryClient(a.BaseUrl, cookies);
            await atA.RegisterAndLoginAsync("roamer", "password");
            using var atB = new GalleryClient(b.BaseUrl, cookies);
            ShareCookies(cookies, a, b);
            // The upload needs a session, and this client never logged in at the second instance,
            // so success shows that the login made at the first one is accepted.
            await atB.SavePlanetAsync("roamer", "from b", Blob((1, 1, 1, 1)), 1);
        }
        await using RunningGallery c = await GalleryServer.StartAsync(first, CancellationToken.None);
        var atC = new GalleryClient(c.BaseUrl, cookies);
        // The first server is stopped by now; only its address is used, to find the cookie in the
        // container.
        ShareCookies(cookies, a, c);
        using (atC)
        {
            await atC.SavePlanetAsync("roamer", "from c", Blob((1, 1, 1, 1)), 2);
            // One planet came through the second instance and one through the third, so both
            // writes reached the same database.
            Assert.Equal(2, XDocument.Parse(await TextAsync(await atC.ListAsync("roamer", 0))).Root!.Elements("data").Count());
        }
    }

    /// <summary>
    /// Proves that the requests behind the hostile cases are accepted in their valid form. Without
    /// this, a hostile request could be refused for a fault in its base and its test would still
    /// pass.
    /// </summary>
    [StoreFact]
    public async Task TheValidRequestsOfTheHostileTableAreAccepted()
    {
        (_, RunningGallery gallery) = await StartAsync();
        await using (gallery)
        {
            using var alice = new GalleryClient(gallery.BaseUrl);
            await alice.RegisterAndLoginAsync(SharedGallery.Alice, SharedGallery.Password);
            await EnsureAsync(await alice.UploadScreenshotAsync(HostileCases.ValidShot, Jpeg(1)));
            // The largest picture allowed, and the screen of the app's window.
            await EnsureAsync(await alice.UploadScreenshotAsync(ShotName(SharedGallery.Alice, 11), JpegOfSize(2048, 2048)));
            await EnsureAsync(await alice.UploadScreenshotAsync(ShotName(SharedGallery.Alice, 12), JpegOfSize(768, 1280)));
            // A progressive picture of as many scans as allowed is kept and served back as it came.
            byte[] progressive = ProgressiveJpeg.Build(1024, 768, 16);
            // Built with 16 scans. The bytes are compared after serving, so a server that encodes
            // the picture anew would fail.
            await EnsureAsync(await alice.UploadScreenshotAsync(ShotName(SharedGallery.Alice, 13), progressive));
            HttpResponseMessage served = await alice.GetAsync("/UploadImg/" + ShotName(SharedGallery.Alice, 13));
            await EnsureAsync(served);
            Assert.Equal(progressive, await served.Content.ReadAsByteArrayAsync());
            // The planet names the screenshot uploaded first, so the valid name and the valid blob
            // are tried together as one save.
            await EnsureAsync(await alice.UploadPlanetAsync(SharedGallery.Alice, "a planet", HostileCases.ValidShot,
                HostileCases.ValidBlob));
        }
    }

    public static TheoryData<string, string> LookAlikesOfTakenIds
    {
        // Turns the shared list of pairs into theory rows. The first value describes the case and
        // the second is the id to register.
        get
        {
            var data = new TheoryData<string, string>();
            foreach ((string what, string id) in HostileCases.LookAlikesOfTakenIds)
            {
                data.Add(what, id);
            }
            return data;
        }
    }

    [StoreTheory]
    [MemberData(nameof(LookAlikesOfTakenIds))]
    public async Task AnIdThatLooksLikeATakenOneIsTaken(string what, string id)
    {
        // The gallery is shared by all the cases, which works only because each registration here
        // is refused and leaves no account for the next case to meet.
        SharedGallery shared = await store.SharedAsync();
        Assert.Equal(Declaration + "<registeruser><result><flag>1</flag></result></registeruser>",
            await TextAsync(await shared.Anonymous.RegisterAsync(id, "password")));
        // Compared inside Assert.True so that a failure shows the description of the case; the id
        // alone may look just like the taken one.
        Assert.True(shared.Rows == await store.CountRowsAsync(shared.Options), what);
    }

    [StoreFact]
    public async Task AccountsThatLookAlikeFromBeforeTheSkeletonsKeepWorkingAndKeepTheirLookAlikesOut()
    {
        (GalleryOptions options, RunningGallery first) = await StartAsync();
        // The first start only creates the tables. It is stopped before the rows go in, so that
        // the next start finds accounts without skeletons, as it would in an old database.
        await first.DisposeAsync();
        // Put in as an older version of the service left them: no skeletons, and two ids that differ only in case.
        await store.InsertUsersAsync(options, ["carol", "Carol"], PasswordHasher.Hash("password"));
        await using RunningGallery gallery = await GalleryServer.StartAsync(options, CancellationToken.None);
        int millisecond = 0;
        // Both accounts must keep working although they look alike. The differing milliseconds
        // give each save its own number besides the hash.
        foreach (string id in new[] { "carol", "Carol" })
        {
            using var client = new GalleryClient(gallery.BaseUrl);
            Assert.Equal(Declaration + "<login><result><flag>1</flag></result></login>",
                await TextAsync(await client.LoginAsync(id, "password")));
            Assert.True(await client.SavePlanetAsync(id, id, Blob((1, 1, 1, 1)), millisecond++) > 0, id);
        }
        using var newcomer = new GalleryClient(gallery.BaseUrl);
        // The full-width capitals look like both old accounts, so the id counts as taken. This
        // holds only if the restart has given those accounts their skeletons.
        Assert.Equal(Declaration + "<registeruser><result><flag>1</flag></result></registeruser>",
            await TextAsync(await newcomer.RegisterAsync("ＣＡＲＯＬ", "password")));
        // A longer id that merely begins with a taken one is not a look-alike and registers.
        Assert.Equal(Declaration + "<registeruser><result><flag>0</flag></result></registeruser>",
            await TextAsync(await newcomer.RegisterAsync("caroline", "password")));
    }

    [StoreFact]
    public async Task AnAccountsStoredBytesFollowItsUploadsAndAreSummedForADatabaseFromBeforeTheyWereKept()
    {
        const string User = "keeper";
        byte[] blob = Blob((1, 1, 1, 1));
        // The 4-byte count at the head of an upload is not part of the stored bytes, so one vertex
        // counts as 16.
        int records = blob.Length - 4;
        byte[] replacement = JpegOfSize(32, 32, 2);
        (GalleryOptions options, RunningGallery first) = await StartAsync();
        await using (first)
        {
            using var client = new GalleryClient(first.BaseUrl);
            await client.RegisterAndLoginAsync(User, "password");
            await client.SavePlanetAsync(User, "pictured", blob, 1);
            // The new picture takes the place of the one saved just before, so the total must hold
            // the size of the replacement only, not the sum of both.
            await EnsureAsync(await client.UploadScreenshotAsync(ShotName(User, 1), replacement));
            // A planet whose picture never comes: its claim of the name stores no bytes.
            await EnsureAsync(await client.UploadPlanetAsync(User, "unpictured", ShotName(User, 2), blob));
        }
        // One picture and two planets: the size of the replacement plus 32 bytes. The second
        // planet's claimed name adds nothing.
        long stored = replacement.Length + 2 * records;
        // The first pass uses the total kept with the uploads. The second drops the table, so the
        // start has to sum it anew, including the planet added by the first pass.
        foreach (bool fromBefore in new[] { false, true })
        {
            if (fromBefore)
            {
                await using DbConnection connection = store.Connect(options);
                await connection.OpenAsync();
                await using DbCommand drop = connection.CreateCommand();
                drop.CommandText = "DROP TABLE account_bytes";
                await drop.ExecuteNonQueryAsync();
            }
            // Room for exactly one more planet.
            options.BytesPerAccount = stored + records;
            // The limit was set on the options just above, so it must come before this start. The
            // server is disposed at the end of each pass, before the table is dropped.
            await using RunningGallery gallery = await GalleryServer.StartAsync(options, CancellationToken.None);
            using var client = new GalleryClient(gallery.BaseUrl);
            await client.LoginAsync(User, "password");
            // Names 1 and 2 are in use, and the first pass takes 3. A used name would be answered
            // as a retry and add no bytes.
            int next = fromBefore ? 4 : 3;
            // Fills the account exactly to its limit, which must still be allowed. A total that is
            // one byte too high would refuse this planet.
            await EnsureAsync(await client.UploadPlanetAsync(User, "the last one", ShotName(User, next), blob));
            // Now no byte is left, so even a small picture is refused. A total that is too low by
            // the picture's size or more would let it in.
            HttpResponseMessage refused = await client.UploadScreenshotAsync(ShotName(User, next), Jpeg(next));
            Assert.Equal(HttpStatusCode.InsufficientStorage, refused.StatusCode);
            // Only the planet was stored; the refused picture must not count in the next pass.
            stored += records;
        }
    }

    [StoreFact]
    public async Task TwoInstancesWritingForOneAccountAtOnceKeepItsByteTotalRight()
    {
        const string User = "twofold";
        GalleryOptions first = await store.NewDatabaseAsync();
        var cookies = new CookieContainer();
        await using RunningGallery a = await GalleryServer.StartAsync(first, CancellationToken.None);
        await using RunningGallery b = await StartSecondInstanceAsync(first);
        using var atA = new GalleryClient(a.BaseUrl, cookies);
        await atA.RegisterAndLoginAsync(User, "password");
        // The second instance gets the session by copy, so both clients write for the same account
        // without a second login.
        ShareCookies(cookies, a, b);
        using var atB = new GalleryClient(b.BaseUrl, cookies);

        // Each planet's upload, its screenshot, a replacement of that screenshot and a repeat of the planet go to
        // the two instances at once.
        await Task.WhenAll(Enumerable.Range(1, 12).Select(async i =>
        {
            string shot = ShotName(User, i);
            // Planet i has i vertices, so each has a different size and a planet that is lost or
            // counted twice changes the total.
            byte[] blob = Blob([.. Enumerable.Range(0, i).Select(v => (v, 1f, 2f, 3f))]);
            // Odd and even planets swap the instances, so both receive planets as well as pictures
            // while the twelve saves run side by side.
            GalleryClient one = i % 2 == 0 ? atA : atB, other = i % 2 == 0 ? atB : atA;
            await Task.WhenAll(
                EnsureAsync(await one.UploadPlanetAsync(User, $"planet {i}", shot, blob)),
                EnsureAsync(await other.UploadScreenshotAsync(shot, Jpeg(i))));
            // The replacement has another width, so the total must move by the difference in size.
            // The repeated planet must add nothing.
            await Task.WhenAll(
                EnsureAsync(await one.UploadScreenshotAsync(shot, JpegOfSize(8 + i, 8, i))),
                EnsureAsync(await other.UploadPlanetAsync(User, $"planet {i}", shot, blob)));
        }));

        await using DbConnection connection = store.Connect(first);
        await connection.OpenAsync();
        async Task<long> ScalarAsync(string sql)
        {
            await using DbCommand command = connection.CreateCommand();
            command.CommandText = sql;
            command.Parameters.Add(Parameter(command, "user", User));
            return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        }
        // Sums the bytes really stored in the two tables, as a measure that does not depend on the
        // total kept by the service.
        long summed = await ScalarAsync("SELECT (SELECT SUM(length(vertices)) FROM planets WHERE writer = @user) + " +
            "(SELECT SUM(length(data)) FROM screenshots WHERE owner = @user)");
        // The planets hold 1 + 2 + ... + 12 = 78 records. Of the pictures only the replacements
        // remain, and encoding them again from the same seeds gives their sizes.
        Assert.Equal(12 * 13 / 2 * VertexBlob.RecordSize + Enumerable.Range(1, 12).Sum(i => JpegOfSize(8 + i, 8, i).Length),
            summed);
        // The kept total must equal the measured one; an update lost between the two instances
        // would show as a difference here.
        Assert.Equal(summed, await ScalarAsync("SELECT bytes FROM account_bytes WHERE account = @user"));
    }

    private static DbParameter Parameter(DbCommand command, string name, object value)
    {
        DbParameter parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        return parameter;
    }

    public static TheoryData<string> HostileCaseNames => HostileCases.Names;

    [StoreTheory]
    [MemberData(nameof(HostileCaseNames))]
    public async Task HostileRequestsGetAClientErrorAndStoreNothing(string name)
    {
        // The cases share one gallery and its row counts. A case that stored something would
        // therefore fail itself and the cases after it.
        SharedGallery shared = await store.SharedAsync();
        // Taken before the request, because the temporary directory may already hold files of this
        // kind; only a change counts.
        string[] spooledBefore = SpooledUploads();
        HostileCases.Case hostile = HostileCases.All[name];
        // The case names the caller, and so the session the request is sent with, and builds its
        // request when asked, since a request message can be sent only once.
        HttpResponseMessage response = await shared.Client(hostile.Caller).SendAsync(hostile.Request());

        // Any client error will do for a case that names no status. A server error fails the test,
        // since the request must be refused and not break the handler.
        Assert.InRange((int)response.StatusCode, 400, 499);
        if (hostile.Status is int status)
        {
            Assert.Equal(status, (int)response.StatusCode);
        }
        Assert.Equal(shared.Rows, await store.CountRowsAsync(shared.Options));
        Assert.Equal(spooledBefore, SpooledUploads());
        // Applies only when the store is a SQLite file. Its directory may hold the database, its
        // write-ahead log and shared-memory files and the key file, so an upload written to disk
        // there would be noticed.
        if (shared.Options.SqlitePath is string database)
        {
            Assert.All(Directory.GetFiles(Path.GetDirectoryName(database)!),
                file => Assert.Matches(@"\.db(-wal|-shm|\.key\.pem)?$", file));
        }
    }

    // Where ASP.NET Core would spool large form bodies; the service keeps every body in memory instead.
    private static string[] SpooledUploads() =>
        [.. Directory.GetFiles(Environment.GetEnvironmentVariable("ASPNETCORE_TEMP") ?? Path.GetTempPath(), "ASPNETCORE_*")];
}
