/*
 * Turns store records and plain outcomes into the XML bodies the app reads. Each builder hands a
 * callback that writes its elements to Bytes, which adds the XML declaration, runs the callback
 * against an in-memory writer and returns the finished bytes. Document wraps those bytes in an
 * HTTP result, while PlanetDocument returns them bare so that its caller can keep them. Element
 * names and their order are the contract with the client, so odd spellings have to stay as they
 * are.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using Planetsmith.Gallery.Storage;

namespace Planetsmith.Gallery;

/// <summary>The response documents the app reads, written with a real XML writer in UTF-8.</summary>
internal static class GalleryXml
{
    /// <summary>
    /// The charset has to agree with the encoding in s_settings, which is what really produces the
    /// bytes.
    /// </summary>
    public const string ContentType = "text/xml; charset=utf-8";

    /// <summary>
    /// UTF-8 without a byte order mark, so a body starts directly with the XML declaration.
    /// CheckCharacters makes the writer throw on a character XML forbids, such as U+0001 in a
    /// title, instead of emitting a malformed document.
    /// </summary>
    private static readonly XmlWriterSettings s_settings = new()
    {
        Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false),
        Indent = false,
        CheckCharacters = true,
    };

    public static IResult Login(bool match) => Result("login", match ? 1 : 0);

    /// <summary>
    /// The flag's sense is the reverse of Login's: 1 means the id is taken, 0 that it was not.
    /// </summary>
    public static IResult Register(bool taken) => Result("registeruser", taken ? 1 : 0);

    public static IResult Notice(string? notice) => Document(w =>
    {
        w.WriteStartElement("noticemsg");
        // Without a notice the root element is still written, only empty, so the answer stays
        // well-formed XML.
        if (!string.IsNullOrEmpty(notice))
        {
            w.WriteStartElement("msg");
            w.WriteElementString("str", notice);
            w.WriteEndElement();
        }
        w.WriteEndElement();
    });

    public static IResult GalleryList(GalleryPage page) => Document(w =>
    {
        w.WriteStartElement("gallarylist");
        w.WriteStartElement("pageinfo");
        w.WriteElementString("count", Number(page.Count));
        w.WriteEndElement();
        foreach (GalleryEntry entry in page.Entries)
        {
            w.WriteStartElement("data");
            w.WriteElementString("idx", Number(entry.Idx));
            w.WriteElementString("writer", entry.Writer);
            w.WriteElementString("title", entry.Title);
            // Converted to UTC and written without a zone mark: 09:30 at +09:00 becomes 00:30:00.
            // The invariant culture keeps the calendar and the ':' separators the same on every
            // host.
            w.WriteElementString("date", entry.Date.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            w.WriteElementString("shot", entry.Shot);
            w.WriteEndElement();
        }
        w.WriteEndElement();
    });

    /// <summary>The download's document as bytes: a planet never changes, so the bytes are kept and sent again.</summary>
    public static byte[] PlanetDocument(StoredPlanet planet) => Bytes(w =>
    {
        // Integer division, so trailing bytes shorter than one record are left out of both the
        // count and the loop below.
        int count = planet.Vertices.Length / VertexBlob.RecordSize;
        w.WriteStartElement("planet");
        w.WriteStartElement("planetinfo");
        w.WriteElementString("texture", Number(planet.Texture));
        w.WriteElementString("flag", Number(planet.Flag));
        w.WriteElementString("scount", Number(planet.SatelliteCount));
        w.WriteElementString("writer", planet.Writer);
        w.WriteElementString("title", planet.Title);
        // only a planet saved with its own water level says so; without it a client shows the default
        if (planet.SeaLevel is float level)
        {
            w.WriteElementString("sealevel", Decimal(level));
        }
        // the same for the moons: without a seed a client lays them out from the planet's idx
        if (planet.MoonSeed is int seed)
        {
            w.WriteElementString("moonseed", Number(seed));
        }
        w.WriteEndElement();
        w.WriteStartElement("vertextot");
        w.WriteElementString("count", Number(count));
        w.WriteEndElement();
        for (int k = 0; k < count; k++)
        {
            // The index written comes from the record itself; k is only its position in the blob.
            VertexBlob.Vertex v = VertexBlob.Read(planet.Vertices, k);
            w.WriteStartElement("vertexdata");
            w.WriteElementString("index", Number(v.Index));
            w.WriteElementString("x", Decimal(v.X));
            w.WriteElementString("y", Decimal(v.Y));
            w.WriteElementString("z", Decimal(v.Z));
            w.WriteEndElement();
        }
        w.WriteEndElement();
    });

    public static IResult PlanetUpload(int idx) => Document(w =>
    {
        w.WriteStartElement("planetupload");
        w.WriteStartElement("result");
        w.WriteElementString("flag", "1");
        w.WriteElementString("idx", Number(idx));
        w.WriteEndElement();
        w.WriteEndElement();
    });

    /// <summary>
    /// Login(true), for example, gives login &gt; result &gt; flag with the text 1.
    /// </summary>
    private static IResult Result(string root, int flag) => Document(w =>
    {
        w.WriteStartElement(root);
        w.WriteStartElement("result");
        w.WriteElementString("flag", Number(flag));
        w.WriteEndElement();
        w.WriteEndElement();
    });

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    // The shortest text that reads back as the same single-precision value.
    private static string Decimal(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// The whole document is built before the result exists, so a failure while writing surfaces
    /// before any of the response is sent.
    /// </summary>
    private static IResult Document(Action<XmlWriter> write) => Results.Bytes(Bytes(write), ContentType);

    private static byte[] Bytes(Action<XmlWriter> write)
    {
        var buffer = new MemoryStream();
        // The writer buffers, so it must be disposed before ToArray, or the end of the document
        // could be missing.
        using (XmlWriter writer = XmlWriter.Create(buffer, s_settings))
        {
            writer.WriteStartDocument();
            write(writer);
            writer.WriteEndDocument();
        }
        return buffer.ToArray();
    }
}
