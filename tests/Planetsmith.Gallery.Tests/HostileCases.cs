/*
 * Builds a table of named requests that a test can look up and send to the gallery server.
 * Generate yields the cases in groups (ids, encodings, screenshot names, vertex files, images,
 * form fields, callers, broken bodies), and the static field All runs it once and stores the
 * result by name; Names hands out the keys. A case holds a function rather than a request, so its
 * request is built anew when a test asks for it. The small builders in the middle start from valid
 * parts and let a case change one of them. Static fields feed each other, so their order in the
 * class matters.
 */
using System.Buffers.Binary;
using System.Text;
using static Planetsmith.Gallery.Tests.GalleryClient;

namespace Planetsmith.Gallery.Tests;

/// <summary>
/// Requests the app never sends, each a small change of a valid request by alice (or a valid request by the wrong
/// caller). Every one must get a 4xx and leave the database as it was.
/// </summary>
public static class HostileCases
{
    /// <summary>A request and who sends it; <paramref name="Status"/>, when set, is the one answer that is right.</summary>
    public sealed record Case(Caller Caller, Func<HttpRequestMessage> Request, int? Status = null);

    /// <summary>
    /// Has to stand above s_badNames, whose initializer reads it: static fields are set in textual
    /// order, and a later position would leave it null there.
    /// </summary>
    private static readonly string s_alice = Md5(SharedGallery.Alice);
    private const string Time = "_2024_3_5_7_8_9_10";

    /// <summary>
    /// Default screenshot name for every planet built here and the stem of many bad names, so a
    /// case that alters something else is not refused because of its name.
    /// </summary>
    public static readonly string ValidShot = ShotName(SharedGallery.Alice);
    /// <summary>
    /// Two records with ascending indices and finite coordinates. At 4 bytes of count plus 16 bytes
    /// a record this is 36 bytes, the size that the cut and padded variants in BadBlobs are
    /// measured against.
    /// </summary>
    public static readonly byte[] ValidBlob = Blob((5, 1f, 0f, -0.5f), (9, 0.25f, 2f, 3f));

    /// <summary>Screenshot names that are not alice's app-built names.</summary>
    private static readonly string[] s_badNames =
    [
        "", ".jpg", s_alice + ".jpg", "../" + ValidShot, "..\\" + ValidShot, "/etc/passwd", "/tmp/" + ValidShot,
        "C:\\temp\\" + ValidShot, ValidShot + "/../x.jpg", "./" + ValidShot, "~/" + ValidShot, "file:///" + ValidShot,
        "%2e%2e%2f" + ValidShot, s_alice.ToUpperInvariant() + Time + ".jpg", s_alice[..31] + Time + ".jpg",
        s_alice + "0" + Time + ".jpg", Md5(SharedGallery.Bob) + Time + ".jpg", Md5("") + Time + ".jpg",
        s_alice.Replace('a', 'а') + Time + ".jpg", // Cyrillic a
        s_alice + "_2024_03_5_7_8_9_10.jpg", s_alice + "_2024_3_05_7_8_9_10.jpg", s_alice + "_2024_3_5_07_8_9_10.jpg",
        s_alice + "_2024_3_5_7_08_9_10.jpg", s_alice + "_2024_3_5_7_8_09_10.jpg", s_alice + "_2024_3_5_7_8_9_010.jpg",
        s_alice + "_2024_0_5_7_8_9_10.jpg", s_alice + "_2024_13_5_7_8_9_10.jpg", s_alice + "_2024_3_0_7_8_9_10.jpg",
        s_alice + "_2024_3_32_7_8_9_10.jpg", s_alice + "_2024_3_5_24_8_9_10.jpg", s_alice + "_2024_3_5_7_60_9_10.jpg",
        s_alice + "_2024_3_5_7_8_60_10.jpg", s_alice + "_2024_3_5_7_8_9_1000.jpg", s_alice + "_999_3_5_7_8_9_10.jpg",
        s_alice + "_02024_3_5_7_8_9_10.jpg", s_alice + "_10000_3_5_7_8_9_10.jpg", s_alice + "_-2024_3_5_7_8_9_10.jpg",
        s_alice + "_+2024_3_5_7_8_9_10.jpg", s_alice + "_2024_3_5_7_8_9.jpg", s_alice + "_2024_3_5_7_8_9_10_1.jpg",
        s_alice + "__2024_3_5_7_8_9_10.jpg", s_alice + "-2024-3-5-7-8-9-10.jpg", s_alice + Time + ".jpeg",
        s_alice + Time + ".JPG", s_alice + Time + ".png", s_alice + Time + ".jpg.exe", s_alice + Time + ".jpg;.php",
        s_alice + Time + "..jpg", s_alice + Time + ".jpg ", " " + ValidShot, ValidShot + "\n", ValidShot + "\0",
        ValidShot + "/", s_alice + "_2024_3_5_7_8_9_1٠.jpg", s_alice + "_２０２４_3_5_7_8_9_10.jpg",
        s_alice + "_2024_3_5_7_8_9_10\u0000.jpg", new string('a', 5000) + Time + ".jpg",
        s_alice + Time + new string('0', 300) + ".jpg",
    ];

    /// <summary>
    /// Builds a well-formed vertex file, then overwrites its leading count, so the stated number of
    /// records can disagree with the records that follow. With no vertices given, only the count
    /// remains.
    /// </summary>
    private static byte[] Raw(int count, params (int Index, float X, float Y, float Z)[] vertices)
    {
        byte[] blob = Blob(vertices);
        // The count is the first four bytes, little-endian; the records behind it stay untouched.
        BinaryPrimitives.WriteInt32LittleEndian(blob, count);
        return blob;
    }

    /// <summary>
    /// Puts an exact bit pattern into one coordinate of a single record; coordinate is 0 for x, 1
    /// for y and 2 for z. Going through raw bits rather than a float keeps a signalling NaN from
    /// being turned into a quiet one on the way.
    /// </summary>
    private static byte[] WithBits(int coordinate, uint bits)
    {
        // Index and coordinates are all acceptable here, so the patched value is the only reason
        // to refuse the file.
        byte[] blob = Blob((3, 1f, 1f, 1f));
        // The coordinates start after the 4-byte count and the 4-byte index. For z, coordinate 2,
        // the offset is 8 + 4 * 2 = 16, the last four of the 20 bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(8 + 4 * coordinate), bits);
        return blob;
    }

    /// <summary>
    /// Pairs a label with a vertex file that breaks one of the format's rules: the length must fit
    /// the count, the indices must be in range and strictly ascending, and the coordinates must be
    /// finite. The label becomes part of the case name, so it has to be unique.
    /// </summary>
    private static IEnumerable<(string, byte[])> BadBlobs()
    {
        yield return ("empty", []);
        yield return ("1 byte", [0]);
        yield return ("3 bytes", [0, 0, 0]);
        // The count reads 1 in little-endian order, but none of the 16 bytes of that record
        // follow.
        yield return ("count 1, no record", [1, 0, 0, 0]);
        yield return ("count 0 with a record", Raw(0, (1, 0, 0, 0)));
        yield return ("count 2 with a record", Raw(2, (1, 0, 0, 0)));
        yield return ("count -1", Raw(-1));
        yield return ("count -1 with a record", Raw(-1, (1, 0, 0, 0)));
        // As a 32-bit int, 4 + 16 * int.MaxValue wraps round to -12, so this exercises a length
        // computed from the count.
        yield return ("count int.MaxValue", Raw(int.MaxValue, (1, 0, 0, 0)));
        // Here the wrapped result is the dangerous one: 4 + 16 * int.MinValue comes to 4 in 32-bit
        // arithmetic, exactly the length of this file, so a length comparison in ints alone would
        // accept it.
        yield return ("count int.MinValue", Raw(int.MinValue));
        yield return ("one byte short", ValidBlob[..^1]);
        yield return ("one byte extra", [.. ValidBlob, 0]);
        // Fifteen is the largest surplus that is still less than a record. Integer division hides
        // it: (51 - 4) / 16 is 2, the same as the count, so the length has to match exactly.
        yield return ("15 bytes extra", [.. ValidBlob, .. new byte[15]]);
        yield return ("index -1", Blob((-1, 0, 0, 0)));
        // The first index past the end; the highest usable one is 40,199.
        yield return ("index 40200", Blob((40_200, 0, 0, 0)));
        yield return ("index int.MaxValue", Blob((int.MaxValue, 0, 0, 0)));
        yield return ("index int.MinValue", Blob((int.MinValue, 0, 0, 0)));
        // The first record is fine, so the range check has to reach the last record too.
        yield return ("last index past the end", Blob((0, 0, 0, 0), (40_200, 0, 0, 0)));
        // Equal neighbours are refused as well, so the order is strictly ascending and not merely
        // sorted.
        yield return ("duplicate index", Blob((3, 0, 0, 0), (3, 1, 1, 1)));
        yield return ("descending indices", Blob((5, 0, 0, 0), (4, 0, 0, 0)));
        // Index 6 is above the first index, 1, but below its neighbour, 7. Comparing with the
        // first record only would miss it.
        yield return ("descending after ascending", Blob((1, 0, 0, 0), (7, 0, 0, 0), (6, 0, 0, 0)));
        // Space for 40,201 records, one more than there are distinct indices: 4 + 16 * 40,201 =
        // 643,220 bytes.
        yield return ("more records than vertices", new byte[4 + 16 * 40_201]);
        // Repeats the non-finite values for each axis, so a check that skips one coordinate shows
        // up. In a 32-bit float an exponent of all ones means infinity when the fraction is zero
        // and NaN otherwise; the top fraction bit separates quiet from signalling NaN, and the top
        // bit of the whole is the sign.
        for (int c = 0; c < 3; c++)
        {
            string axis = "xyz"[c].ToString();
            yield return ($"{axis} NaN", WithBits(c, 0x7FC0_0000));
            yield return ($"{axis} signalling NaN", WithBits(c, 0x7F80_0001));
            yield return ($"{axis} negative NaN", WithBits(c, 0xFFC0_0000));
            yield return ($"{axis} +infinity", WithBits(c, 0x7F80_0000));
            yield return ($"{axis} -infinity", WithBits(c, 0xFF80_0000));
        }
    }

    /// <summary>The JPEG with every marker segment of one kind left out.</summary>
    private static byte[] WithoutSegment(byte[] jpeg, byte marker)
    {
        // The two bytes of the start-of-image marker carry no length, so they are copied before
        // the walk over segments begins.
        var kept = new List<byte>(jpeg[..2]);
        int p = 2;
        // Stops at the start-of-scan marker, because the compressed data after it cannot be
        // stepped over by segment length. The input must be a well-formed JPEG with a scan:
        // without one the index runs off the array.
        while (jpeg[p + 1] != 0xDA)
        {
            // The big-endian length counts its own two bytes but not the two marker bytes. Length
            // bytes 0x00 0x11 mean 17, so the next segment starts at p + 19.
            int end = p + 2 + (jpeg[p + 2] << 8 | jpeg[p + 3]);
            if (jpeg[p + 1] != marker)
            {
                kept.AddRange(jpeg[p..end]);
            }
            p = end;
        }
        // The scan header and everything behind it are kept byte for byte, so the end marker
        // survives and the missing segment is the only damage.
        kept.AddRange(jpeg[p..]);
        return [.. kept];
    }

    // Test names end up in result files, which cannot carry control characters.
    private static string Printable(string text) =>
        string.Concat(text.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));

    private static HttpRequestMessage Post(string path, HttpContent content) => new(HttpMethod.Post, path) { Content = content };

    /// <summary>
    /// Puts the image under the given field behind the usual action part. Passing another field
    /// name gives an otherwise valid upload that the server should not find.
    /// </summary>
    private static HttpRequestMessage Screenshot(string fileName, byte[] jpeg, string field = "myFileUpload") =>
        Post("/FileUpload.aspx", Multipart.Build([new("action", "form1"u8.ToArray()),
            new(field, jpeg, fileName, "image/jpeg")]));

    private static HttpRequestMessage Planet(List<Multipart.Part> parts) => Post("/planetUpload.aspx", Multipart.Build(parts));

    /// <summary>
    /// Null means "use the valid value", since ValidShot and ValidBlob are not constants and cannot
    /// be default arguments. An empty string is not null, so title: "" really sends an empty title.
    /// The call names GalleryClient because this method hides the imported one of the same name.
    /// </summary>
    private static List<Multipart.Part> PlanetParts(string? title = null, string? shot = null, byte[]? blob = null,
        string texture = "1", string flag = "3", string satellites = "2", string user = SharedGallery.Alice) =>
        GalleryClient.PlanetParts(user, title ?? "a planet", shot ?? ValidShot, blob ?? ValidBlob, texture, flag, satellites);

    /// <summary>
    /// Drops every part of that name and keeps the order of the rest. A name that matches nothing
    /// leaves the request valid, so callers must spell the field exactly.
    /// </summary>
    private static List<Multipart.Part> Without(List<Multipart.Part> parts, string name) =>
        [.. parts.Where(p => p.Name != name)];

    /// <summary>
    /// Encodes the pairs in the order given. They are a list and not a dictionary, so a case can
    /// send the same field twice.
    /// </summary>
    private static HttpRequestMessage Form(string path, params (string, string)[] fields) =>
        Post(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));

    /// <summary>
    /// Sends the bytes as they are, where Form would escape them into valid UTF-8. The content type
    /// is added without validation so that odd charset values reach the server unaltered.
    /// </summary>
    private static HttpRequestMessage RawForm(string path, byte[] body,
        string contentType = "application/x-www-form-urlencoded")
    {
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return Post(path, content);
    }

    /// <summary>
    /// Writes one byte per character. The texts passed in are ASCII, with bad bytes already written
    /// as percent escapes, so nothing is lost.
    /// </summary>
    private static byte[] Latin(string text) => Encoding.Latin1.GetBytes(text);

    /// <summary>
    /// Bodies for the forms that EncodingCases sends under foreign charsets. The bytes stay the
    /// same whatever charset is named, so the label alone decides the outcome.
    /// </summary>
    private static readonly (string Path, string Body)[] s_textForms =
    [
        ("/login.aspx", "user_id=alice&user_pass=correct+horse"),
        ("/RegisterUser.aspx", "user_id=mallory&user_pass=secret&user_email="),
        ("/MyGallaryViewList.aspx", "userid=&page=0"),
        ("/planetDownload.aspx", "idx=1"),
    ];

    /// <summary>Byte sequences no UTF-8 encoder writes: a stray byte, a lone continuation, an overlong slash, a surrogate, a cut-off sequence.</summary>
    private static readonly (string What, byte[] Bytes)[] s_invalidUtf8 =
    [
        ("0xFF", [0xFF]), ("lone continuation", [0x80]), ("overlong '/'", [0xC0, 0xAF]),
        ("encoded surrogate", [0xED, 0xA0, 0x80]), ("cut-off euro sign", [0xE2, 0x82]),
        ("above U+10FFFF", [0xF4, 0x90, 0x80, 0x80]),
    ];

    /// <summary>
    /// Covers text the server must not guess at. A declared charset other than UTF-8 has to give
    /// 415, whether on the request or on a single part; bytes that are not valid UTF-8, or a
    /// leading byte-order mark, have to give 400.
    /// </summary>
    private static IEnumerable<(string, Case)> EncodingCases()
    {
        foreach ((string path, string body) in s_textForms)
        {
            // The UTF-7 entries vary in case, quoting and alias, so comparing with a single
            // spelling is not enough. Nine charsets on four forms make 36 cases.
            foreach (string charset in new[] { "utf-7", "UTF-7", "\"utf-7\"", "csUnicode11UTF7", "unicode-1-1-utf-7",
                "iso-8859-1", "utf-16", "us-ascii", "bogus" })
            {
                yield return ($"{path} with charset {charset}", new(Caller.Anonymous,
                    () => RawForm(path, Latin(body), $"application/x-www-form-urlencoded; charset={charset}"), 415));
            }
        }
        // The boundary has to be the one Multipart.Build writes into the body; otherwise the
        // upload would fail as unreadable multipart and not because of its charset.
        string Boundary(string charset) => $"multipart/form-data; boundary=----planetsmith-test-boundary; charset={charset}";
        yield return ("planet upload with charset utf-7", new(Caller.Alice, () =>
        {
            HttpRequestMessage request = Planet(PlanetParts());
            // The existing header goes first, so the request carries only the replacement value.
            request.Content!.Headers.Remove("Content-Type");
            request.Content.Headers.TryAddWithoutValidation("Content-Type", Boundary("utf-7"));
            return request;
        }, 415));
        // Here the request header is untouched and the foreign charset sits on the title part, so
        // the header of each part has to be looked at too.
        foreach (string charset in new[] { "utf-7", "iso-8859-1" })
        {
            yield return ($"planet title part in {charset}", new(Caller.Alice, () => Planet(
                [.. PlanetParts().Select(p => p.Name == "title" ? p with { ContentType = $"text/plain; charset={charset}" } : p)]), 415));
        }

        yield return ("planet title starting with a byte-order mark", new(Caller.Alice, () => Planet(
            [.. PlanetParts().Select(p => p.Name == "title" ? p with { Body = [.. "\uFEFFa planet"u8] } : p)]), 400));
        // Each sequence is tried in eight places, because raw form bytes, percent escapes, field
        // names and multipart bodies may be decoded by different steps.
        foreach ((string what, byte[] bad) in s_invalidUtf8)
        {
            // Turns each byte into an escape: C0 AF becomes "%C0%AF". The body is then pure ASCII,
            // and the bad bytes appear only once it is unescaped.
            string escaped = string.Concat(bad.Select(b => $"%{b:X2}"));
            yield return ($"register id with raw {what}", new(Caller.Anonymous, () => RawForm("/RegisterUser.aspx",
                [.. "user_id=mal"u8, .. bad, .. "lory&user_pass=secret&user_email="u8]), 400));
            yield return ($"register id with escaped {what}", new(Caller.Anonymous, () => RawForm("/RegisterUser.aspx",
                Latin($"user_id=mallory{escaped}&user_pass=secret&user_email=")), 400));
            yield return ($"register password with escaped {what}", new(Caller.Anonymous, () => RawForm("/RegisterUser.aspx",
                Latin($"user_id=mallory&user_pass=sec{escaped}ret&user_email=")), 400));
            yield return ($"register e-mail with escaped {what}", new(Caller.Anonymous, () => RawForm("/RegisterUser.aspx",
                Latin($"user_id=mallory&user_pass=secret&user_email=m{escaped}@example.com")), 400));
            // The three expected fields are complete and valid; only the name of an additional
            // field is broken, so names need the same check as values.
            yield return ($"field name with escaped {what}", new(Caller.Anonymous, () => RawForm("/RegisterUser.aspx",
                Latin($"user_id=mallory&user_pass=secret&user_email=&x{escaped}=1")), 400));
            // The password belongs to the id without the bad bytes. A decoder that dropped them
            // would read "alice", so the answer must be 400 and not a login.
            yield return ($"login id with escaped {what}", new(Caller.Anonymous, () => RawForm("/login.aspx",
                Latin($"user_id=alice{escaped}&user_pass=correct+horse")), 400));
            yield return ($"planet title with {what}", new(Caller.Alice, () => Planet(
                [.. PlanetParts().Select(p => p.Name == "title" ? p with { Body = [.. "a "u8, .. bad, .. " planet"u8] } : p)]), 400));
            // Dropping the bad bytes would leave the caller's own id, which would make the upload
            // look legitimate.
            yield return ($"planet userid with {what}", new(Caller.Alice, () => Planet(
                [.. PlanetParts().Select(p => p.Name == "userid" ? p with { Body = [.. "alice"u8, .. bad] } : p)]), 400));
        }
    }

    /// <summary>Ids that would look like another id (or like nothing) on screen.</summary>
    public static readonly (string What, string Id)[] LookAlikeIds =
    [
        ("café in NFD", "cafe\u0301"), ("zero-width space", "ali\u200Bce"), ("right-to-left override", "\u202Eecila"),
        ("byte-order mark", "\uFEFFalice"), ("soft hyphen", "al\u00ADice"), ("zero-width joiner", "bob\u200D"),
        ("word joiner", "b\u2060ob"), ("variation selector", "bob\uFE0F"), ("Hangul filler", "\u3164별"),
        ("tag character", "bob\U000E0041"), ("Cyrillic a among Latin", "\u0430lice"),
        ("Latin among Cyrillic", "\u0438\u0432a\u043D"), ("Greek omicron among Latin", "b\u03BFb"),
        ("Greek and Latin with Cyrillic", "\u0391\u0412C"),
    ];

    /// <summary>Ids that look like alice or bob, who have accounts in the shared gallery.</summary>
    public static readonly (string What, string Id)[] LookAlikesOfTakenIds =
    [
        ("fullwidth letters", "ａｌｉｃｅ"), ("mathematical bold letters", "𝐚𝐥𝐢𝐜𝐞"), ("a capital initial", "Alice"),
        ("all capitals", "ALICE"), ("a capital I for the l", "aIice"), ("Cyrillic capitals", "ВОВ"),
        ("Greek capitals", "ΒΟΒ"), ("Cherokee letters", "ᎪᏞᎥᏟᎬ"),
    ];

    /// <summary>
    /// Yields all cases, each with a unique name. A third argument to Case demands that exact
    /// status; without it any 4xx will do.
    /// </summary>
    private static IEnumerable<(string Name, Case Case)> Generate()
    {
        // All four characters are white space to string.Trim, so an id that was trimmed and then
        // registered would show up here as a success.
        foreach ((string what, string id) in new[] { ("a leading space", " mallory"), ("a trailing space", "mallory "),
            ("a trailing no-break space", "mallory\u00A0"), ("a leading ideographic space", "\u3000mallory") })
        {
            yield return ($"register id with {what}", new(Caller.Anonymous, () => Form("/RegisterUser.aspx",
                ("user_id", id), ("user_pass", "secret"), ("user_email", "")), 400));
        }
        foreach ((string what, string id) in LookAlikeIds)
        {
            yield return ($"register look-alike id: {what}", new(Caller.Anonymous, () => Form("/RegisterUser.aspx",
                ("user_id", id), ("user_pass", "secret"), ("user_email", "")), 400));
        }
        foreach ((string, Case) encoding in EncodingCases())
        {
            yield return encoding;
        }
        // Each name is tried both as the file name of an upload and as the shot a planet refers
        // to, since the two arrive by different routes.
        foreach (string name in s_badNames)
        {
            // Names over 60 characters are cut to 40 plus their length, then control characters
            // are escaped. The one with 5,000 letters has 18 more for the time and 4 for ".jpg",
            // so it shows "(5022 chars)".
            string shown = Printable(name.Length > 60 ? name[..40] + $"…({name.Length} chars)" : name);
            yield return ($"screenshot named '{shown}'", new(Caller.Alice, () => Screenshot(name, Jpeg(1))));
            yield return ($"planet with shot '{shown}'", new(Caller.Alice, () => Planet(PlanetParts(shot: name))));
        }
        foreach ((string what, byte[] blob) in BadBlobs())
        {
            yield return ($"vertex file: {what}", new(Caller.Alice, () => Planet(PlanetParts(blob: blob))));
        }

        // One byte over 1 MiB: 1,048,577.
        byte[] big = new byte[(1 << 20) + 1];
        // The opening bytes come from a real JPEG, so the signature alone gives no reason to
        // refuse the file.
        Jpeg(1).AsSpan(0, 4).CopyTo(big);
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0];
        yield return ("screenshot over 1 MiB", new(Caller.Alice, () => Screenshot(ValidShot, big)));
        yield return ("screenshot that is a PNG", new(Caller.Alice, () => Screenshot(ValidShot, png)));
        yield return ("screenshot that is empty", new(Caller.Alice, () => Screenshot(ValidShot, [])));
        yield return ("screenshot of 3 signature bytes", new(Caller.Alice, () => Screenshot(ValidShot, [0xFF, 0xD8, 0xFF])));
        yield return ("screenshot that is text", new(Caller.Alice, () => Screenshot(ValidShot, "<html>hi</html>"u8.ToArray())));
        byte[] jpeg = Jpeg(1);
        byte[] html = "<html><script>alert(1)</script></html>"u8.ToArray();
        // The images are functions so that the costly ones, such as 54,000 scans or 2048 × 2048
        // pixels, are built only when their case runs and not while All is filled.
        foreach ((string what, Func<byte[]> bytes) in new (string, Func<byte[]>)[]
        {
            ("the first 10 bytes of a JPEG", () => jpeg[..10]),
            ("the JPEG signature followed by HTML", () => [0xFF, 0xD8, 0xFF, .. html]),
            ("a JPEG cut in half", () => jpeg[..(jpeg.Length / 2)]),
            ("a JPEG without its end marker", () => jpeg[..^2]),
            ("a JPEG with HTML after its end", () => [.. jpeg, .. html]),
            ("two JPEGs back to back", () => [.. jpeg, .. Jpeg(2)]),
            ("a JPEG without its frame header", () => WithoutSegment(jpeg, 0xC0)),
            ("a JPEG without its Huffman tables", () => WithoutSegment(jpeg, 0xC4)),
            ("a JPEG of 2049 × 1", () => JpegOfSize(2049, 1)),
            ("a JPEG of 1 × 2049", () => JpegOfSize(1, 2049)),
            ("a JPEG of 2049 × 2049", () => JpegOfSize(2049, 2049)),
            ("a progressive JPEG of 17 scans", () => ProgressiveJpeg.Build(64, 64, 17)),
            ("a progressive JPEG of 54,000 refinement scans", () => ProgressiveJpeg.Build(8, 8, 54_000)),
            ("a progressive JPEG of 2048 × 2048 in 4 scans", () => ProgressiveJpeg.Build(2048, 2048, 4)),
        })
        {
            // Requires exactly 400, so a refusal for some other reason, such as size or caller,
            // does not count.
            yield return ($"screenshot that is {what}", new(Caller.Alice, () => Screenshot(ValidShot, bytes()), 400));
        }
        yield return ("screenshot under another field", new(Caller.Alice, () => Screenshot(ValidShot, Jpeg(1), "file")));
        yield return ("screenshot without a file", new(Caller.Alice,
            () => Post("/FileUpload.aspx", Multipart.Build([new("action", "form1"u8.ToArray())]))));
        // Both files have names of alice's and real images, so their number is the only thing
        // wrong.
        yield return ("screenshot with two files", new(Caller.Alice, () => Post("/FileUpload.aspx", Multipart.Build([
            new("myFileUpload", Jpeg(1), ValidShot, "image/jpeg"),
            new("myFileUpload", Jpeg(2), ShotName(SharedGallery.Alice, 11), "image/jpeg")]))));

        yield return ("title empty", new(Caller.Alice, () => Planet(PlanetParts(title: ""))));
        yield return ("title of 101 characters", new(Caller.Alice, () => Planet(PlanetParts(title: new string('t', 101)))));
        // Each syllable is one char but three bytes in UTF-8, 303 bytes in all.
        yield return ("title of 101 Hangul syllables", new(Caller.Alice, () => Planet(PlanetParts(title: new string('별', 101)))));
        yield return ("title with a control character", new(Caller.Alice, () => Planet(PlanetParts(title: "a\u0001b"))));
        yield return ("title with a NUL", new(Caller.Alice, () => Planet(PlanetParts(title: "a\0b"))));
        yield return ("title with a line break", new(Caller.Alice, () => Planet(PlanetParts(title: "a\nb"))));
        yield return ("title of 10,000 characters", new(Caller.Alice, () => Planet(PlanetParts(title: new string('t', 10_000)))));
        // Mixes values out of range with text that is no plain decimal. 0x10 would be 16, within
        // range, so only its notation is wrong; 99999999999 does not fit an int.
        foreach (string texture in new[] { "-1", "64", "1.5", "abc", "", "0x10", " ", "99999999999" })
        {
            yield return ($"texture_idx '{texture}'", new(Caller.Alice, () => Planet(PlanetParts(texture: texture))));
        }
        foreach (string flag in new[] { "-1", "4", "99999999999", "three" })
        {
            yield return ($"flag '{flag}'", new(Caller.Alice, () => Planet(PlanetParts(flag: flag))));
        }
        // 1e1 would be 10, below the refused 17, so a parser that accepts exponents would let it
        // through.
        foreach (string satellites in new[] { "-1", "17", "1e1" })
        {
            yield return ($"scount '{satellites}'", new(Caller.Alice, () => Planet(PlanetParts(satellites: satellites))));
        }
        foreach (string field in new[] { "userid", "title", "shot", "texture_idx", "flag", "scount", "myPlanetUpload" })
        {
            yield return ($"planet without {field}", new(Caller.Alice, () => Planet(Without(PlanetParts(), field))));
        }
        // The extra title comes first and differs from the valid one, so neither taking the first
        // nor taking the last is an acceptable answer.
        yield return ("planet with title twice", new(Caller.Alice,
            () => Planet([new("title", "x"u8.ToArray()), .. PlanetParts()])));
        yield return ("planet with two files", new(Caller.Alice,
            () => Planet([.. PlanetParts(), new("myFileUpload", Jpeg(1), ValidShot, "image/jpeg")])));
        // The first two entries share an empty disposition and differ in whether a content type is
        // sent. The planet's own parts are complete, so ignoring the odd part would wrongly accept
        // the upload.
        foreach ((string what, string disposition, string? type) in new[] { ("without headers", "", null),
            ("without Content-Disposition", "", "text/plain"), ("with an unreadable Content-Disposition", ";;", null),
            ("with a Content-Disposition of no type", "; name=\"x\"", null) })
        {
            yield return ($"planet with one more part {what}", new(Caller.Alice, () => Planet(
                [.. PlanetParts(), new("", "x"u8.ToArray(), ContentType: type, Disposition: disposition)]), 400));
        }
        // Alice is the sender in these four, while the form names someone else. "ALICE" and "alice
        // " show that the id must match exactly, without folding case or trimming.
        yield return ("planet for userid bob", new(Caller.Alice, () => Planet(PlanetParts(user: SharedGallery.Bob))));
        yield return ("planet for userid ALICE", new(Caller.Alice, () => Planet(PlanetParts(user: "ALICE"))));
        yield return ("planet for empty userid", new(Caller.Alice, () => Planet(PlanetParts(user: ""))));
        yield return ("planet for 'alice '", new(Caller.Alice, () => Planet(PlanetParts(user: "alice "))));

        // The requests are valid for alice; only the sender is wrong.
        foreach (Caller caller in new[] { Caller.Anonymous, Caller.Forged, Caller.Tampered, Caller.Bob })
        {
            yield return ($"{caller} uploads alice's screenshot", new(caller, () => Screenshot(ValidShot, Jpeg(1))));
            yield return ($"{caller} uploads alice's planet", new(caller, () => Planet(PlanetParts())));
        }
        // Bob's userid matches the sender this time, but the shot defaults to ValidShot, which is
        // alice's.
        yield return ("bob uploads his planet with alice's shot", new(Caller.Bob,
            () => Planet(PlanetParts(user: SharedGallery.Bob))));
        // The sender uses its own id, so the refusal has to come from who owns the shot. Exactly
        // 403 is required, to tell this from a malformed name.
        yield return ("a planet naming the uploaded screenshot of an id with the same prefix", new(Caller.Twin,
            () => Planet(PlanetParts(user: SharedGallery.Twin, shot: SharedGallery.VictimShot)), 403));
        yield return ("a screenshot over one of an id with the same prefix", new(Caller.Twin,
            () => Screenshot(SharedGallery.VictimShot, Jpeg(4)), 403));

        yield return ("register id of 1 character", new(Caller.Anonymous, () => Form("/RegisterUser.aspx",
            ("user_id", "m"), ("user_pass", "secret"), ("user_email", ""))));
        yield return ("register id of 33 characters", new(Caller.Anonymous, () => Form("/RegisterUser.aspx",
            ("user_id", new string('m', 33)), ("user_pass", "secret"), ("user_email", ""))));
        yield return ("register id with a bell", new(Caller.Anonymous, () => Form("/RegisterUser.aspx",
            ("user_id", "ma\u0007llory"), ("user_pass", "secret"), ("user_email", ""))));
        yield return ("register id with a line break", new(Caller.Anonymous, () => Form("/RegisterUser.aspx",
            ("user_id", "mallory\n"), ("user_pass", "secret"), ("user_email", ""))));
        yield return ("register password of 3 characters", new(Caller.Anonymous, () => Form("/RegisterUser.aspx",
            ("user_id", "mallory"), ("user_pass", "abc"), ("user_email", ""))));
        yield return ("register password of 129 characters", new(Caller.Anonymous, () => Form("/RegisterUser.aspx",
            ("user_id", "mallory"), ("user_pass", new string('p', 129)), ("user_email", ""))));
        yield return ("register e-mail of 255 characters", new(Caller.Anonymous, () => Form("/RegisterUser.aspx",
            ("user_id", "mallory"), ("user_pass", "secret"), ("user_email", new string('e', 243) + "@example.com"))));
        yield return ("register e-mail with a NUL", new(Caller.Anonymous, () => Form("/RegisterUser.aspx",
            ("user_id", "mallory"), ("user_pass", "secret"), ("user_email", "m\0@example.com"))));
        // An empty user_email is what the other register cases send, so here it is the absence of
        // the field that must be refused.
        yield return ("register without e-mail", new(Caller.Anonymous, () => Form("/RegisterUser.aspx",
            ("user_id", "mallory"), ("user_pass", "secret"))));
        yield return ("register id twice", new(Caller.Anonymous, () => Form("/RegisterUser.aspx",
            ("user_id", "mallory"), ("user_id", "mallory2"), ("user_pass", "secret"), ("user_email", ""))));
        yield return ("register as JSON", new(Caller.Anonymous, () => Post("/RegisterUser.aspx",
            new StringContent("""{"user_id":"mallory","user_pass":"secret"}""", Encoding.UTF8, "application/json"))));
        // With the three real fields this makes 103, all small, so the number of fields is tested
        // and not the size of the body.
        yield return ("register with 100 fields", new(Caller.Anonymous, () => Form("/RegisterUser.aspx",
            [("user_id", "mallory"), ("user_pass", "secret"), ("user_email", ""),
             .. Enumerable.Range(0, 100).Select(i => ($"f{i}", "x"))])));
        yield return ("register with a value of 5000 characters", new(Caller.Anonymous, () => Form("/RegisterUser.aspx",
            ("user_id", "mallory"), ("user_pass", "secret"), ("user_email", new string('e', 5000)))));
        yield return ("login without password", new(Caller.Anonymous, () => Form("/login.aspx", ("user_id", "alice"))));
        yield return ("login by GET", new(Caller.Anonymous, () => new HttpRequestMessage(HttpMethod.Get, "/login.aspx")));
        yield return ("planet upload by GET", new(Caller.Alice, () => new HttpRequestMessage(HttpMethod.Get, "/planetUpload.aspx")));
        yield return ("gallery page -1", new(Caller.Anonymous, () => Form("/MyGallaryViewList.aspx", ("userid", ""), ("page", "-1"))));
        yield return ("gallery page 'x'", new(Caller.Anonymous, () => Form("/MyGallaryViewList.aspx", ("userid", ""), ("page", "x"))));
        yield return ("gallery without page", new(Caller.Anonymous, () => Form("/MyGallaryViewList.aspx", ("userid", ""))));
        yield return ("gallery userid of 33 characters", new(Caller.Anonymous, () => Form("/MyGallaryViewList.aspx",
            ("userid", new string('u', 33)), ("page", "0"))));
        yield return ("download idx 'abc'", new(Caller.Anonymous, () => Form("/planetDownload.aspx", ("idx", "abc"))));
        yield return ("download idx empty", new(Caller.Anonymous, () => Form("/planetDownload.aspx", ("idx", ""))));
        yield return ("download idx 99999999999", new(Caller.Anonymous, () => Form("/planetDownload.aspx", ("idx", "99999999999"))));
        // The slash is escaped because a plain "../" would be collapsed by Uri on the client and
        // never reach the server.
        yield return ("thumbnail ../gallery.db", new(Caller.Anonymous, () => new HttpRequestMessage(HttpMethod.Get, "/UploadImg/..%2Fgallery.db")));
        // The body ends inside the first part, with no closing "--b--" delimiter, although its
        // headers are readable.
        yield return ("multipart cut short", new(Caller.Alice, () =>
        {
            var content = new ByteArrayContent("--b\r\nContent-Disposition: form-data; name=\"userid\"\r\n\r\nalice"u8.ToArray());
            content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=b");
            return Post("/planetUpload.aspx", content);
        }));
        yield return ("multipart without boundary", new(Caller.Alice, () =>
        {
            var content = new ByteArrayContent("x"u8.ToArray());
            content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data");
            return Post("/planetUpload.aspx", content);
        }));
        // The vertex file alone is 2 << 20 = 2,097,152 bytes.
        yield return ("body over the request limit", new(Caller.Alice, () =>
        {
            // Waiting for "100 Continue" lets the refusal arrive before the body is sent; without it the
            // server's early close can reach the client as a broken pipe instead of the 413.
            HttpRequestMessage request = Planet(PlanetParts(blob: new byte[2 << 20]));
            request.Headers.ExpectContinue = true;
            return request;
        }));
        // The upload itself is valid; the 20,480 characters of padding in one header are the only
        // fault.
        yield return ("header of 20 KiB", new(Caller.Alice, () =>
        {
            HttpRequestMessage request = Planet(PlanetParts());
            request.Headers.TryAddWithoutValidation("X-Padding", new string('p', 20 * 1024));
            return request;
        }));
    }

    /// <summary>
    /// Must stay below every static field that Generate reads, as it runs during type
    /// initialization and would find later ones null. Two cases with the same name make
    /// ToDictionary throw, which then fails every use of this class.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Case> All = Generate().ToDictionary(c => c.Name, c => c.Case);

    /// <summary>
    /// Gives a theory plain strings, which a test runner can serialize and list one by one; the
    /// test fetches the case itself from All by that name.
    /// </summary>
    public static TheoryData<string> Names => [.. All.Keys];
}
