using System.Globalization;
using System.Xml.Linq;
using Planetsmith.Shell;

namespace Planetsmith.Web;

/// <summary>One entry of a gallery list as the service sends it.</summary>
public sealed record GallaryEntry(int Idx, string Writer, string Title, string Date, string Shot)
{
    /// <summary>Reads one <c>data</c> element; abandons the exchange on a missing child or a bad number.</summary>
    public static GallaryEntry Read(XElement node) => new(WebXml.Int(node, "idx"), WebXml.Text(node, "writer"),
        WebXml.Text(node, "title"), WebXml.Text(node, "date"), WebXml.Text(node, "shot"));
}

/// <summary>
/// The gallery list's paging: the page shown, the number of entries the service counts, and one token
/// per page request, so that an answer or a thumbnail of an earlier request is told from the current one.
/// </summary>
public sealed class GallaryPages
{
    public const int PageSize = 9;

    /// <summary>The page shown, from 0.</summary>
    [FixedName]
    public int cntPage;

    /// <summary>The number of entries in the whole list as the service counts them; despite the name, not pages.</summary>
    [FixedName]
    public int totPage;

    private int request;

    /// <summary>The last page there is (an empty list still has page 0).</summary>
    public int LastPage => totPage / PageSize;

    public string PageText() => (cntPage + 1).ToString(CultureInfo.InvariantCulture) + "/" +
        (LastPage + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Steps back a page; false on the first.</summary>
    public bool Prev()
    {
        if (cntPage <= 0) return false;
        cntPage--;
        return true;
    }

    /// <summary>Steps on a page; false on the last.</summary>
    public bool Next()
    {
        if (cntPage >= LastPage) return false;
        cntPage++;
        return true;
    }

    /// <summary>The token of a new page request; every earlier token stops being current.</summary>
    public int NewRequest() => ++request;

    public bool IsCurrent(int token) => token == request;
}
