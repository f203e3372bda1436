/*
 * Runs inside the compiler and turns the packet definition file into C# source. Initialize picks
 * the file out of the project's additional files and hands its path and text to Generate, which
 * parses it with PacketDefinition and passes the result to PacketSourceWriter. If parsing fails,
 * each fault becomes an error diagnostic at its place in the definition, and no source is added.
 */
using System;
using System.Collections.Generic;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Planetsmith.Net.Generators;

/// <summary>
/// Generates the protocol enumeration, the packet records, their encoders and decoders and the
/// dispatch table from the packets.def additional file. A fault in the definition is a build error.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class PacketGenerator : IIncrementalGenerator
{
    public const string DefinitionFileName = "packets.def";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // The path and text are plain strings, so the pipeline caches on the file's content.
        var definitions = context.AdditionalTextsProvider
            .Where(static file => string.Equals(System.IO.Path.GetFileName(file.Path), DefinitionFileName, StringComparison.OrdinalIgnoreCase))
            .Select(static (file, cancellationToken) => (file.Path, Text: file.GetText(cancellationToken)?.ToString() ?? ""));
        // Collect brings all matching files into one call, which is the only way to notice a
        // second one. With no such file nothing is generated and nothing is reported.
        context.RegisterSourceOutput(definitions.Collect(), static (output, files) =>
        {
            if (files.Length > 1)
            {
                // Has no location, because the fault lies in the set of files and not in one of
                // them.
                output.ReportDiagnostic(Diagnostic.Create(Rule(PacketDefinition.SyntaxId), Location.None, $"more than one {DefinitionFileName} is given; the catalogue has one definition"));
                return;
            }
            if (files.Length == 1)
            {
                Generate(output, files[0].Path, files[0].Text);
            }
        });
    }

    private static void Generate(SourceProductionContext output, string path, string text)
    {
        var errors = new List<DefinitionError>();
        var definition = PacketDefinition.Parse(text, errors);
        if (definition == null)
        {
            // Needed only for errors, to turn line and column into an offset in the text.
            var source = SourceText.From(text);
            foreach (var error in errors)
            {
                output.ReportDiagnostic(Diagnostic.Create(Rule(error.Id), Locate(path, source, error), error.Message));
            }
            return;
        }
        foreach (var (hintName, code) in PacketSourceWriter.Write(definition))
        {
            output.AddSource(hintName, SourceText.From(code, System.Text.Encoding.UTF8));
        }
    }

    private static Location Locate(string path, SourceText source, DefinitionError error)
    {
        // Keeps the index within the text. Even an empty text has one line, so the result is never
        // below 0.
        int line = Math.Min(error.Line, source.Lines.Count - 1);
        var start = new LinePosition(line, error.Column);
        var end = new LinePosition(line, error.Column + error.Length);
        // A location needs the offset as well as line and column. If the line starts at offset 20,
        // an error at column 4 with length 5 covers offsets 24 to 29, end excluded. Columns are
        // 0-based on both sides, so nothing is added.
        int offset = source.Lines[line].Start + error.Column;
        return Location.Create(path, new TextSpan(offset, error.Length), new LinePositionSpan(start, end));
    }

    private static DiagnosticDescriptor Rule(string id) => id switch
    {
        PacketDefinition.UnknownWireTypeId => UnknownWireType,
        PacketDefinition.SizeId => SizeDisagrees,
        PacketDefinition.DuplicateNumberId => DuplicateNumber,
        PacketDefinition.DuplicateNameId => DuplicateName,
        PacketDefinition.UnmatchedId => Unmatched,
        _ => Syntax,
    };

    /// <summary>
    /// The format is just "{0}", so the parser's finished message is inserted whole and braces in
    /// it are not read as placeholders.
    /// </summary>
    private static DiagnosticDescriptor Descriptor(string id, string title) =>
        new(id, title, "{0}", "PacketDefinition", DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// Shared by all runs; Rule picks one of these by id and builds none itself.
    /// </summary>
    private static readonly DiagnosticDescriptor Syntax = Descriptor(PacketDefinition.SyntaxId, "Malformed packet definition");
    private static readonly DiagnosticDescriptor UnknownWireType = Descriptor(PacketDefinition.UnknownWireTypeId, "Unknown wire type");
    private static readonly DiagnosticDescriptor SizeDisagrees = Descriptor(PacketDefinition.SizeId, "Size disagrees");
    private static readonly DiagnosticDescriptor DuplicateNumber = Descriptor(PacketDefinition.DuplicateNumberId, "Duplicate protocol number");
    private static readonly DiagnosticDescriptor DuplicateName = Descriptor(PacketDefinition.DuplicateNameId, "Duplicate name");
    private static readonly DiagnosticDescriptor Unmatched = Descriptor(PacketDefinition.UnmatchedId, "Packet and protocol member do not match");
}
