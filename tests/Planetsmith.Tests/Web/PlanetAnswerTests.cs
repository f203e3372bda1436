/*
 * Reads each document twice, once through the tree from WebXml.Parse and once through
 * PlanetAnswer.Parse, and demands the same outcome. The tree is the reference, so a new row needs
 * only the document and no expected values.
 */
using System.Xml.Linq;
using Planetsmith.Web;

namespace Planetsmith.Tests.Web;

public sealed class PlanetAnswerTests
{
    /// <summary>
    /// The rows cover markup inside values, repeated and misplaced elements, namespaces, a wrong
    /// root, broken or doubled roots, an entity declaration and text that is no XML.
    /// </summary>
    public static TheoryData<string> Documents => new()
    {
        "<planet><planetinfo><texture>1</texture><flag>3</flag><scount>2</scount><writer>w</writer><title>t</title></planetinfo></planet>",
        "  \n<?xml version=\"1.0\"?><!-- c --><planet>\n  <vertexdata>\n <index> 4 </index><x>1<b>2</b><![CDATA[3]]></x><y/><z>&lt;</z></vertexdata></planet>  ",
        "<planet><vertexdata><index>1</index><index>2</index><q><index>3</index></q><x>1</x></vertexdata><vertexdata/></planet>",
        "<planet><other><vertexdata><index>9</index></vertexdata></other><vertextot><count>5</count></vertextot><vertextot/></planet>",
        "<planet xmlns=\"urn:x\"><planetinfo><texture>1</texture></planetinfo></planet>",
        "<planet><vertexdata xmlns=\"urn:x\"><index>1</index></vertexdata><vertexdata><index xmlns=\"urn:y\">1</index><x xml:space=\"preserve\">  </x></vertexdata></planet>",
        "<gallarylist><planetinfo><texture>1</texture></planetinfo></gallarylist>",
        "<planet/>",
        "<planet><vertexdata><index>1</index></vertexdata>",
        "<planet></planet><planet></planet>",
        "<!DOCTYPE planet [<!ENTITY e \"1\">]><planet><vertexdata><index>&e;</index></vertexdata></planet>",
        "",
        "plain text",
    };

    /// <summary>The forward pass sees what the document reader of every other exchange sees, and abandons where it abandons.</summary>
    [Theory]
    [MemberData(nameof(Documents))]
    public void TheForwardPassReadsWhatTheDocumentReaderReads(string body)
    {
        XDocument? doc = null;
        try
        {
            doc = WebXml.Parse(body);
        }
        catch (WebXml.AbandonedException)
        {
        }
        // A null document means that the reference abandoned the text, and the forward pass must
        // then abandon it with the same exception.
        if (doc is null)
        {
            Assert.Throws<WebXml.AbandonedException>(() => PlanetAnswer.Parse(body));
            return;
        }
        var answer = PlanetAnswer.Parse(body);
        foreach (var (path, names, read) in new[]
        {
            ("planet/planetinfo", PlanetAnswer.InfoNames, answer.planetinfo),
            ("planet/vertextot", PlanetAnswer.TotNames, answer.vertextot),
            ("planet/vertexdata", PlanetAnswer.VertexNames, answer.vertexdata),
        })
        {
            // Each matching element gives one row in the order of names. Element takes the first
            // direct child without a namespace: of the indexes 1, 2 and a nested 3 it reads 1. A
            // missing child is null, an empty one is "", and nested text is joined, so the x of
            // the second document reads 123.
            var expected = WebXml.Select(doc, path).Select(e => names.Select(n => e.Element(n)?.Value).ToArray()).ToList();
            Assert.Equal(expected, read);
        }
    }
}
