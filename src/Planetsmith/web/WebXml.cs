using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Microsoft.Extensions.Logging;
using Planetsmith.Engine;

namespace Planetsmith.Web;

/// <summary>
/// How the app reads the service's answers: the body trimmed and parsed as one document, two-step
/// element paths under a root of that name, first children by name, text content, and the number
/// rules. A document that does not parse, a missing child or a bad number abandons the exchange:
/// <see cref="TryRead"/> returns false and whatever the reader had already done stays done.
/// </summary>
public static class WebXml
{
    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        // No document type: nothing in an answer may define entities or point elsewhere.
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreProcessingInstructions = true,
        IgnoreComments = true,
    };

    /// <summary>Parses the trimmed body and hands it to <paramref name="read"/>; false when the exchange was abandoned.</summary>
    /// <param name="body">The answer.</param>
    /// <param name="read">Reads the document; throws <see cref="AbandonedException"/> to abandon the exchange.</param>
    /// <param name="exchange">The exchange's name, for the log.</param>
    /// <param name="abandoned">Told why, when the answer was abandoned (a screen that says so); none: nothing is said.</param>
    public static bool TryRead(string body, Action<XDocument> read, string exchange, Action<string>? abandoned = null)
    {
        ArgumentNullException.ThrowIfNull(read);
        try
        {
            read(Parse(body));
            return true;
        }
        catch (AbandonedException e)
        {
            Log.For("Web").LogDebug("{Exchange} abandoned: {Reason}", exchange, e.Message);
            abandoned?.Invoke(e.Message);
            return false;
        }
    }

    /// <summary>One document from the trimmed text; abandons when it is not well-formed XML.</summary>
    public static XDocument Parse(string body)
    {
        try
        {
            using var reader = CreateReader(body);
            return XDocument.Load(reader);
        }
        catch (XmlException e)
        {
            throw new AbandonedException("not XML: " + e.Message);
        }
    }

    /// <summary>A forward-only reader over the trimmed body, with the same settings as <see cref="Parse"/>; it throws <see cref="XmlException"/> where the text is not XML.</summary>
    public static XmlReader CreateReader(string body) => XmlReader.Create(new StringReader((body ?? "").Trim()), ReaderSettings);

    /// <summary>
    /// The elements of a path "root/child": in document order, every element named child under the
    /// document's root when that root is named root; nothing otherwise. Names are case-sensitive.
    /// </summary>
    public static List<XElement> Select(XDocument doc, string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        if (slash <= 0 || slash == path.Length - 1 || path.IndexOf('/', slash + 1) >= 0)
            throw new ArgumentException("a path has two steps, as \"login/result\"", nameof(path));
        var root = doc.Root;
        if (root is null || root.Name != XName.Get(path[..slash])) return [];
        return root.Elements(XName.Get(path[(slash + 1)..])).ToList();
    }

    /// <summary>The first child element of that name; abandons when there is none.</summary>
    public static XElement Child(XElement element, string name) =>
        element.Element(XName.Get(name)) ?? throw new AbandonedException($"<{element.Name}> has no <{name}>");

    /// <summary>All text inside the named child, unchanged.</summary>
    public static string Text(XElement element, string name) => Child(element, name).Value;

    /// <summary>The named child as a 32-bit integer; abandons when it is none.</summary>
    public static int Int(XElement element, string name) => Int(Text(element, name), name);

    /// <summary>The text of child <paramref name="name"/> as a 32-bit integer; abandons when it is none.</summary>
    public static int Int(string text, string name) =>
        TryParseInt(text, out var value) ? value : throw new AbandonedException($"<{name}> is not an integer: \"{text}\"");

    /// <summary>The named child as a decimal number in single precision; abandons when it is none.</summary>
    public static float Decimal(XElement element, string name) => Decimal(Text(element, name), name);

    /// <summary>The text of child <paramref name="name"/> as a decimal number in single precision; abandons when it is none.</summary>
    public static float Decimal(string text, string name) =>
        TryParseDecimal(text, out var value) ? value : throw new AbandonedException($"<{name}> is not a number: \"{text}\"");

    /// <summary>Decimal digits with an optional leading sign, white space around allowed, within the signed 32-bit range.</summary>
    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// A decimal number with a point and an optional exponent, read in double precision and then
    /// narrowed to single. Infinity and NaN are refused, also when the narrowing overflows: no
    /// coordinate may become one.
    /// </summary>
    public static bool TryParseDecimal(string text, out float value)
    {
        value = 0;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d)) return false;
        // No word forms ("Infinity", "NaN"): only digits, sign, point and exponent.
        foreach (var c in text)
        {
            if (char.IsLetter(c) && c is not ('e' or 'E')) return false;
        }
        var f = (float)d;
        if (!float.IsFinite(f)) return false;
        value = f;
        return true;
    }

    /// <summary>Ends the exchange where it stands.</summary>
    public sealed class AbandonedException(string reason) : Exception(reason);
}
