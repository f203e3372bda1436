using System.Text;
using System.Xml;

namespace Planetsmith.Web;

/// <summary>
/// A planet download's answer read in one forward pass, by the same rules as <see cref="WebXml"/>:
/// the elements "planetinfo", "vertextot" and "vertexdata" directly under a root named "planet",
/// each with the text of the first child of every name its readers ask for (null when it has none).
/// The whole text is read before anything is handed out, so a document that is not XML abandons
/// before the download has changed anything.
/// </summary>
public sealed class PlanetAnswer
{
    /// <summary>The children of "planetinfo" read; "sealevel" and "moonseed" may be absent (the default level, moons from the idx).</summary>
    public static readonly string[] InfoNames = ["texture", "flag", "scount", "writer", "title", "sealevel", "moonseed"];
    public static readonly string[] TotNames = ["count"];
    public static readonly string[] VertexNames = ["index", "x", "y", "z"];

    public readonly List<string?[]> planetinfo = [];
    public readonly List<string?[]> vertextot = [];
    public readonly List<string?[]> vertexdata = [];

    /// <summary>Reads the trimmed body; abandons when it is not well-formed XML.</summary>
    public static PlanetAnswer Parse(string body)
    {
        var answer = new PlanetAnswer();
        try
        {
            using var reader = WebXml.CreateReader(body);
            // Without a root element the text is no document.
            if (reader.MoveToContent() != XmlNodeType.Element) throw new XmlException("no root element");
            if (IsNamed(reader, "planet") && !reader.IsEmptyElement) answer.ReadChildren(reader);
            while (reader.Read()) { }
        }
        catch (XmlException e)
        {
            throw new WebXml.AbandonedException("not XML: " + e.Message);
        }
        return answer;
    }

    private void ReadChildren(XmlReader reader)
    {
        var text = new StringBuilder();
        while (reader.Read() && reader.Depth > 0)
        {
            if (reader.Depth != 1 || reader.NodeType != XmlNodeType.Element) continue;
            var (names, into) = reader.NamespaceURI.Length != 0 ? (null, null) : reader.LocalName switch
            {
                "planetinfo" => (InfoNames, planetinfo),
                "vertextot" => (TotNames, vertextot),
                "vertexdata" => (VertexNames, vertexdata),
                _ => ((string[]?)null, (List<string?[]>?)null),
            };
            if (names is null || into is null) continue;
            var values = new string?[names.Length];
            into.Add(values);
            if (reader.IsEmptyElement) continue;
            // Other children, later ones of a name already read and everything deeper are read past.
            while (reader.Read() && reader.Depth > 1)
            {
                if (reader.Depth != 2 || reader.NodeType != XmlNodeType.Element || reader.NamespaceURI.Length != 0) continue;
                var k = Array.IndexOf(names, reader.LocalName);
                if (k >= 0 && values[k] is null) values[k] = TextContent(reader, text);
            }
        }
    }

    /// <summary>All text inside the element the reader is on, as an element's value reads it; leaves the reader on its end.</summary>
    private static string TextContent(XmlReader reader, StringBuilder text)
    {
        if (reader.IsEmptyElement) return "";
        var depth = reader.Depth;
        string? single = null;
        text.Clear();
        var parts = 0;
        while (reader.Read() && reader.Depth > depth)
        {
            if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.SignificantWhitespace)
            {
                if (parts++ == 0) single = reader.Value;
                else
                {
                    if (parts == 2) text.Append(single);
                    text.Append(reader.Value);
                }
            }
        }
        return parts switch { 0 => "", 1 => single!, _ => text.ToString() };
    }

    private static bool IsNamed(XmlReader reader, string name) => reader.NamespaceURI.Length == 0 && reader.LocalName == name;

    /// <summary>The value of child <paramref name="k"/> of <paramref name="names"/>; abandons when the element has no such child.</summary>
    public static string Text(string?[] element, string[] names, int k) =>
        element[k] ?? throw new WebXml.AbandonedException($"an element has no <{names[k]}>");
}
