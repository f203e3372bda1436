/*
 * Pins down how the XML answers of the web service are read. WebXml.Parse turns a body into a
 * document, Select walks a path from the named root to its matching children, and Int and Text
 * read a child of one element, with TryParseInt and TryParseDecimal setting the accepted number
 * forms. TryRead wraps these steps in a callback and turns a failure in parsing or reading into
 * false. The later tests depend on that split: a broken document must not reach the callback,
 * while a bad value stops it midway.
 */
using Planetsmith.Web;

namespace Planetsmith.Tests.Web;

public class WebXmlTests
{
    /// <summary>
    /// A null expectation means the text must be refused. White space around the number is allowed
    /// but not inside it, and the two values just past the int limits must fail rather than wrap.
    /// The last row holds digits outside ASCII, which a check based on Unicode digit classes would
    /// let through.
    /// </summary>
    public static TheoryData<string, int?> Integers => new()
    {
        { "0", 0 },
        { "42", 42 },
        { "-7", -7 },
        { "+7", 7 },
        { "  12 \n", 12 },
        { "007", 7 },
        { "2147483647", int.MaxValue },
        { "-2147483648", int.MinValue },
        { "2147483648", null },
        { "-2147483649", null },
        { "", null },
        { "   ", null },
        { "4.0", null },
        { "1e3", null },
        { "0x10", null },
        { "1 2", null },
        { "--1", null },
        { "١٢", null },
    };

    [Theory]
    [MemberData(nameof(Integers))]
    public void IntegersAreSignedDecimalDigitsWithinThirtyTwoBits(string text, int? expected)
    {
        Assert.Equal(expected.HasValue, WebXml.TryParseInt(text, out var value));
        if (expected is { } v) Assert.Equal(v, value);
    }

    /// <summary>
    /// The last two rows fail at different stages: 1e400 is already too large for a double, while
    /// 1e39 is a finite double that exceeds the largest float (about 3.4e38) and has to be caught
    /// after narrowing.
    /// </summary>
    public static TheoryData<string, float?> Decimals => new()
    {
        { "1.5", 1.5f },
        { "-0.25", -0.25f },
        { " 3 ", 3f },
        { "1e-3", 0.001f },
        { "2.5E+2", 250f },
        { ".5", 0.5f },
        { "0.1", 0.1f },
        // exactly between two floats once read as a double: the double is narrowed, ties go to even
        { "1.0000000596046447753906250000000001", 1f },
        { "1,5", null },
        { "", null },
        { "abc", null },
        { "NaN", null },
        { "Infinity", null },
        { "-Infinity", null },
        { "1e400", null },
        { "1e39", null },
    };

    [Theory]
    [MemberData(nameof(Decimals))]
    public void DecimalsAreReadAsDoublesThenNarrowed(string text, float? expected)
    {
        Assert.Equal(expected.HasValue, WebXml.TryParseDecimal(text, out var value));
        if (expected is { } v) Assert.Equal(v, value);
    }

    [Fact]
    public void TheDoubleThenSingleRuleDiffersFromReadingASingleDirectly()
    {
        // The value is 1 + 2^-24 plus a tiny tail. Read directly as a float, the tail puts it
        // above the midpoint and it rounds up to about 1.00000012; read as a double first, the
        // tail is lost, the exact tie remains and goes to the even neighbour, 1.
        const string text = "1.0000000596046447753906250000000001";
        Assert.True(WebXml.TryParseDecimal(text, out var value));
        Assert.NotEqual(float.Parse(text, System.Globalization.CultureInfo.InvariantCulture), value);
    }

    [Fact]
    public void PathsSelectChildrenOfANamedRootInDocumentOrder()
    {
        // The result inside x sits one level too deep for the path, and the second direct result
        // has two flags, of which Int must take the first (0, not 5).
        var doc = WebXml.Parse("\n  <login><result><flag>1</flag></result><other/><result><flag>0</flag><flag>5</flag></result>" +
            "<x><result/></x></login>  ");
        var results = WebXml.Select(doc, "login/result");
        Assert.Equal(2, results.Count);
        Assert.Equal([1, 0], results.Select(r => WebXml.Int(r, "flag")));
        // Names are case-sensitive, and a path that misses, by its root or by skipping a level,
        // gives an empty list instead of a failure.
        Assert.Empty(WebXml.Select(doc, "Login/result"));
        Assert.Empty(WebXml.Select(doc, "registeruser/result"));
        Assert.Empty(WebXml.Select(doc, "login/flag"));
    }

    [Fact]
    public void TextIsAllTheTextInsideUnchanged()
    {
        var doc = WebXml.Parse("<noticemsg><msg><str> a <b>bold</b> &amp; <![CDATA[<raw>]]> </str></msg></noticemsg>");
        Assert.Equal(" a bold & <raw> ", WebXml.Text(WebXml.Select(doc, "noticemsg/msg")[0], "str"));
    }

    public static TheoryData<string> Unreadable => new()
    {
        "",
        "   ",
        "not xml",
        "<login><result>",
        "<a/><b/>",
        "<!DOCTYPE login [<!ENTITY x \"1\">]><login><result><flag>&x;</flag></result></login>",
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableDocumentsAbandon(string body)
    {
        var reached = false;
        Assert.False(WebXml.TryRead(body, _ => reached = true, "test"));
        Assert.False(reached);
    }

    [Fact]
    public void AMissingChildOrABadNumberAbandonsKeepingWhatWasDone()
    {
        var read = new List<int>();
        const string body = "<gallarylist><data><idx>1</idx></data><data><idx>x</idx></data><data><idx>3</idx></data></gallarylist>";
        Assert.False(WebXml.TryRead(body, doc =>
        {
            // Int fails on the second element, so 1 has already been added and 3 is never reached.
            // Nothing is rolled back, so callbacks have to tolerate partial work.
            foreach (var e in WebXml.Select(doc, "gallarylist/data")) read.Add(WebXml.Int(e, "idx"));
        }, "test"));
        Assert.Equal([1], read);

        Assert.False(WebXml.TryRead("<login><result/></login>", doc =>
            WebXml.Int(WebXml.Select(doc, "login/result")[0], "flag"), "test"));
        // No matching elements is a normal outcome: the callback runs to its end and TryRead
        // returns true.
        Assert.True(WebXml.TryRead("<login/>", doc => Assert.Empty(WebXml.Select(doc, "login/result")), "test"));
    }
}
