/*
 * Runs PacketGenerator in memory over a small packet definition and inspects the diagnostics and
 * the generated text. Valid is the sound definition; a row of Faults replaces one piece of it and
 * names the diagnostic and the line this must cause. Run feeds the text to a generator driver as
 * an additional file. The generated code is only searched as text and is not compiled here.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;
using Planetsmith.Net.Generators;

namespace Planetsmith.Net.Tests;

/// <summary>The generator over small definitions: a fault in one is a build error at its line.</summary>
public class PacketGeneratorTests
{
    /// <summary>
    /// The line numbers in Faults count from 0 in this text, so inserting or removing a line here
    /// shifts them. The body figures are field sums: 2 + 4 = 6 for S_PT_A.
    /// </summary>
    private const string Valid = """
        # two packet types
        protocol
            PT_A     1
            PT_B     2
            PT_END   3   end

        packet S_PT_A
            x    int16   2
            t    text    4   # a note
        body 6

        packet S_PT_B
            y    bytes   3
        body 3
        """;

    public static TheoryData<string, string, string, string, int> Faults => new()
    {
        { "unknown wire type", "x    int16   2", "x    uint8   2", "PSN002", 7 },
        { "fixed size disagrees", "x    int16   2", "x    int16   4", "PSN003", 7 },
        { "body disagrees with its fields", "body 6", "body 7", "PSN003", 9 },
        { "text of no bytes", "t    text    4", "t    text    0", "PSN003", 8 },
        { "duplicate number", "PT_B     2", "PT_B     1", "PSN004", 3 },
        { "duplicate member", "PT_END   3   end", "PT_A     3", "PSN005", 4 },
        { "duplicate field", "t    text    4", "x    text    4", "PSN005", 8 },
        { "packet without member", "packet S_PT_B", "packet S_PT_C", "PSN006", 11 },
        { "member without packet", "packet S_PT_B\n    y    bytes   3\nbody 3", "", "PSN006", 3 },
        { "second layout of a packet", "packet S_PT_B", "packet S_PT_A", "PSN005", 11 },
        { "table not closed", "\nbody 3", "", "PSN001", 11 },
        { "field outside a table", "packet S_PT_B\n", "", "PSN001", 11 },
        { "packet for the closing member", "packet S_PT_B", "packet S_PT_B\npacket S_PT_END", "PSN006", 12 },
    };

    [Fact]
    public void AValidDefinitionGeneratesTheCatalogueWithoutDiagnostics()
    {
        var result = Run(Valid);
        Assert.Empty(result.Diagnostics);
        var sources = result.Results.Single().GeneratedSources.ToDictionary(s => s.HintName, s => s.SourceText.ToString());
        // The names are sorted first, so the order in which the generator adds its sources does
        // not matter.
        Assert.Equal(["PacketCatalogue.g.cs", "PacketRecords.g.cs", "Protocol.g.cs", "ReadPackets.g.cs", "WritePackets.g.cs"], sources.Keys.Order());
        Assert.Contains("PT_END = 3,", sources["Protocol.g.cs"]);
        Assert.Contains("y = new byte[3];", sources["PacketRecords.g.cs"]);
        Assert.Contains("public static NStream WRITE_PT_A(short x, string t)", sources["WritePackets.g.cs"]);
        Assert.Contains("public static NStream WRITE_PT_A(NStream target, short x, string t)", sources["WritePackets.g.cs"]);
        Assert.Contains("public static S_PT_A READ_PT_A(NStream source, byte[] packet)", sources["ReadPackets.g.cs"]);
        // The closing member gets its number in the enum but no record.
        Assert.DoesNotContain("S_PT_END", sources["PacketRecords.g.cs"]);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void ADefinitionFaultIsAnErrorAtItsLine(string fault, string original, string replacement, string id, int line)
    {
        // Replace returns the text unchanged when it finds nothing, so a stale row would otherwise
        // test the valid definition.
        Assert.Contains(original, Valid);
        var result = Run(Valid.Replace(original, replacement));
        Assert.NotEmpty(result.Diagnostics);
        Assert.All(result.Diagnostics, d => Assert.Equal(DiagnosticSeverity.Error, d.Severity));
        // One fault may raise several diagnostics. They must be errors throughout, but only the
        // first with the expected id is checked for its line.
        var diagnostic = result.Diagnostics.First(d => d.Id == id);
        Assert.True(line == diagnostic.Location.GetLineSpan().StartLinePosition.Line, $"{fault}: {diagnostic}");
        Assert.EndsWith("packets.def", diagnostic.Location.GetLineSpan().Path);
        // A single fault suppresses the whole output, not just the packet concerned.
        Assert.Empty(result.Results.Single().GeneratedSources);
    }

    private static GeneratorDriverRunResult Run(string definition)
    {
        // Neither sources nor references are needed, since the definition is the only input.
        var compilation = CSharpCompilation.Create("Probe");
        var driver = CSharpGeneratorDriver.Create(
            [new PacketGenerator().AsSourceGenerator()],
            additionalTexts: ImmutableArray.Create<AdditionalText>(new DefinitionText(definition)));
        return driver.RunGenerators(compilation).GetRunResult();
    }

    private sealed class DefinitionText(string text) : AdditionalText
    {
        /// <summary>
        /// Diagnostics carry this path, and the fault test checks its ending.
        /// </summary>
        public override string Path => "/catalogue/packets.def";

        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }
}
