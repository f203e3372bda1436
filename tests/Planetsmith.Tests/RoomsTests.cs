/*
 * Guards the layering of the app's namespaces with two tests. One compares each source file's
 * folder with the namespace it declares; the other collects edges (from, to, via) and rejects
 * those that lead to the root or to a room that isn't lower. CompiledEdges gets its edges by
 * decoding the assembly's metadata and IL, SourceEdges by matching text, and both turn namespaces
 * into rooms through Room. A room's rank is its index in Order, so moving an entry there changes
 * what is allowed.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;

namespace Planetsmith.Tests;

/// <summary>
/// The app's folders are its namespaces, and a room may use only the rooms below it in <see cref="Order"/>.
/// References are read twice: from the compiled code (every type, member and signature a method body or
/// declaration names) and from the sources (using directives and qualified names, which also catch
/// constants the compiler folds away).
/// </summary>
public partial class RoomsTests
{
    /// <summary>Top to bottom. The root namespace (program, launcher, scene table) may use every room.</summary>
    private static readonly string[] Order =
        ["Scenes", "FrontEnds", "Menu", "Options", "Editor", "Web", "Dialogs", "Geometry", "Shell", "Assets"];

    /// <summary>
    /// Climbs from the folder of the test binaries until the project file is found, so the depth of
    /// the build output doesn't matter.
    /// </summary>
    private static string AppSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string src = Path.Combine(dir.FullName, "src", "Planetsmith");
            if (File.Exists(Path.Combine(src, "Planetsmith.csproj"))) return src;
        }
        throw new DirectoryNotFoundException("no src/Planetsmith above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Only the first path segment is tested, so bin and obj are left out directly under the
    /// project folder, with the generated sources they hold.
    /// </summary>
    private static IEnumerable<string> SourceFiles(string src) =>
        Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(src, f).Split(Path.DirectorySeparatorChar)[0].Equals("bin")
                && !Path.GetRelativePath(src, f).Split(Path.DirectorySeparatorChar)[0].Equals("obj"));

    [Fact]
    public void EveryFolderIsANamespaceAndARoom()
    {
        string src = AppSource();
        var wrong = new List<string>();
        foreach (var file in SourceFiles(src))
        {
            var parts = Path.GetRelativePath(src, file).Split(Path.DirectorySeparatorChar);
            var declared = NamespaceLine().Match(File.ReadAllText(file));
            // A file directly in the project folder has one path part and belongs to the root;
            // "Editor/X.cs" has two and must declare Planetsmith.Editor. A file without a
            // namespace line is accepted only in the root.
            string expected = parts.Length == 1 ? "Planetsmith" : "Planetsmith." + RoomOfFolder(parts[0]);
            if (parts.Length > 2) wrong.Add(file + ": rooms have no sub-folders");
            else if (declared.Success ? declared.Groups[1].Value != expected : parts.Length != 1)
                wrong.Add($"{file}: namespace should be {expected}");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void RoomsUseOnlyTheRoomsBelowThem()
    {
        var edges = CompiledEdges().Concat(SourceEdges()).Distinct().ToList();
        // Without this, a scan that found nothing at all would pass.
        Assert.NotEmpty(edges);
        // Edges inside a room and from the root are dropped first. Of the rest, Geometry (7) to
        // Shell (8) is allowed because 7 is less than 8, while Shell to Geometry is reported.
        var upward = edges
            .Where(e => e.From != e.To && !(e.From == "" && e.To != ""))
            .Where(e => e.To == "" || Array.IndexOf(Order, e.From) >= Array.IndexOf(Order, e.To))
            .Select(e => $"{(e.From == "" ? "(root)" : e.From)} uses {(e.To == "" ? "(root)" : e.To)} via {e.Via}")
            .Distinct().ToList();
        Assert.Empty(upward);
    }

    /// <summary>
    /// Ignores case but returns the spelling used in Order, which the namespace must then match
    /// exactly.
    /// </summary>
    private static string RoomOfFolder(string folder) =>
        Order.FirstOrDefault(r => r.Equals(folder, StringComparison.OrdinalIgnoreCase))
            ?? throw new Xunit.Sdk.XunitException($"folder {folder}/ is not a room; add it to the order");

    /// <summary>Room of an app namespace: "" for the root, null for anything outside the app.</summary>
    private static string? Room(string ns)
    {
        // Types without a namespace, such as the class made for top-level statements, count as
        // root.
        if (ns is "Planetsmith" or "") return "";
        if (!ns.StartsWith("Planetsmith.", StringComparison.Ordinal)) return null;
        // Only the first segment after the prefix counts, and it must be listed:
        // "Planetsmith.Engine" gives null and is ignored.
        string first = ns["Planetsmith.".Length..].Split('.')[0];
        return Order.Contains(first) ? first : null;
    }

    private static IEnumerable<(string From, string To, string Via)> SourceEdges()
    {
        string src = AppSource();
        foreach (var file in SourceFiles(src))
        {
            string text = File.ReadAllText(file);
            var declared = NamespaceLine().Match(text);
            string from = Room(declared.Success ? declared.Groups[1].Value : "")!;
            // The pattern runs over the whole text, so a qualified name in a comment or string
            // makes an edge too.
            foreach (Match m in RoomMention().Matches(text))
                if (Order.Contains(m.Groups[1].Value))
                    yield return (from, m.Groups[1].Value, Path.GetRelativePath(src, file));
        }
    }

    private static IEnumerable<(string From, string To, string Via)> CompiledEdges()
    {
        string path = typeof(AppLauncher).Assembly.Location;
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        // OpCode.Value is a signed short, and two-byte codes such as 0xFE01 are negative in it.
        // The cast to ushort gives keys that can be built from the raw bytes.
        var opCodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => (ushort)o.Value);
        var found = new HashSet<(string, string, string)>();

        // Nested types carry no namespace of their own in metadata, so the room is read from the
        // outermost type.
        TypeDefinition Outer(TypeDefinitionHandle h)
        {
            var t = md.GetTypeDefinition(h);
            while (t.IsNested) t = md.GetTypeDefinition(t.GetDeclaringType());
            return t;
        }
        void Add(string from, TypeDefinitionHandle to)
        {
            var t = Outer(to);
            string? room = Room(md.GetString(t.Namespace));
            // Names starting with '<' belong to types the compiler made, which are in no room.
            if (room is not null && !md.GetString(t.Name).StartsWith('<'))
                found.Add((from, room, md.GetString(t.Name)));
        }
        void Signature(string from, BlobHandle blob)
        {
            // A type named in a signature is CLASS or VALUETYPE followed by a compressed TypeDefOrRef, whose own
            // bytes are stepped over: a two-byte index ending in 0x11 or 0x12 is not another type.
            var bytes = md.GetBlobBytes(blob);
            for (int i = 0; i + 1 < bytes.Length; i++)
            {
                if (bytes[i] is not (0x11 or 0x12)) continue;
                byte b = bytes[i + 1];
                // The top bits of the first byte give the length. A clear top bit means one byte;
                // 10 means two, so 0x81 0x04 is (1 << 8) | 4 = 260.
                uint coded = (b & 0x80) == 0 ? b
                    : (b & 0xC0) == 0x80 && i + 2 < bytes.Length ? (uint)(((b & 0x3F) << 8) | bytes[i + 2]) : 0;
                // The low two bits choose the table, 0 being types defined in this assembly, and
                // the rest is the row: 260 is row 65. The range check matters because this scans
                // for markers and doesn't parse the whole signature.
                int row = (int)(coded >> 2);
                if ((coded & 3) == 0 && row > 0 && row <= md.TypeDefinitions.Count)
                    Add(from, MetadataTokens.TypeDefinitionHandle(row));
                i += (b & 0x80) == 0 ? 1 : (b & 0xC0) == 0x80 ? 2 : 4;
            }
        }
        // Reduces a handle to the app types it names. Type references have no case, since they
        // point into other assemblies.
        void Entity(string from, EntityHandle h)
        {
            switch (h.Kind)
            {
                case HandleKind.TypeDefinition: Add(from, (TypeDefinitionHandle)h); break;
                case HandleKind.MethodDefinition:
                    Add(from, md.GetMethodDefinition((MethodDefinitionHandle)h).GetDeclaringType()); break;
                case HandleKind.FieldDefinition:
                    Add(from, md.GetFieldDefinition((FieldDefinitionHandle)h).GetDeclaringType()); break;
                case HandleKind.TypeSpecification:
                    Signature(from, md.GetTypeSpecification((TypeSpecificationHandle)h).Signature); break;
                case HandleKind.MemberReference:
                    var member = md.GetMemberReference((MemberReferenceHandle)h);
                    // A member of a constructed generic type, such as a list of an app type, has a
                    // type specification as its parent, and the app type appears only in there.
                    if (member.Parent.Kind == HandleKind.TypeSpecification) Entity(from, (EntityHandle)member.Parent);
                    Signature(from, member.Signature);
                    break;
                case HandleKind.MethodSpecification:
                    var spec = md.GetMethodSpecification((MethodSpecificationHandle)h);
                    // The generic method itself is resolved by a second call; its type arguments
                    // are in the signature that follows.
                    Entity(from, spec.Method);
                    Signature(from, spec.Signature);
                    break;
            }
        }

        foreach (var th in md.TypeDefinitions)
        {
            var outer = Outer(th);
            // The test is on the outermost type, so closures and state machines nested in an app
            // type are still read and count for its room.
            if (md.GetString(outer.Name).StartsWith('<')) continue;
            string? from = Room(md.GetString(outer.Namespace));
            if (from is null) continue;
            var type = md.GetTypeDefinition(th);
            // Interfaces have no base type, nor has the module's own type.
            if (!type.BaseType.IsNil) Entity(from, type.BaseType);
            foreach (var ih in type.GetInterfaceImplementations())
                Entity(from, md.GetInterfaceImplementation(ih).Interface);
            foreach (var fh in type.GetFields()) Signature(from, md.GetFieldDefinition(fh).Signature);
            foreach (var mh in type.GetMethods())
            {
                var method = md.GetMethodDefinition(mh);
                Signature(from, method.Signature);
                // Abstract and other bodiless methods have address zero, so only their signature
                // is read.
                if (method.RelativeVirtualAddress == 0) continue;
                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                if (!body.LocalSignature.IsNil)
                    Signature(from, md.GetStandaloneSignature(body.LocalSignature).Signature);
                var il = body.GetILBytes()!;
                // Each pass must advance by the exact size of opcode and operand; a wrong size
                // would make operand bytes be read as opcodes.
                for (int i = 0; i < il.Length;)
                {
                    bool twoByte = il[i] == 0xFE;
                    var op = opCodes[twoByte ? (ushort)(0xFE00 | il[i + 1]) : il[i]];
                    i += twoByte ? 2 : 1;
                    switch (op.OperandType)
                    {
                        case OperandType.InlineNone: break;
                        case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                            i += 1; break;
                        case OperandType.InlineVar: i += 2; break;
                        case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                        // A switch holds a count and then that many four-byte targets: three
                        // targets take 4 + 12 = 16 bytes.
                        case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                        case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                            Entity(from, MetadataTokens.EntityHandle(BitConverter.ToInt32(il, i)));
                            i += 4;
                            break;
                        // All remaining operands take four bytes, including the short float, whose
                        // name suggests less.
                        default: i += 4; break;
                    }
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Matches only file-scoped declarations that start a line; a namespace with braces is not
    /// recognised.
    /// </summary>
    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"\bPlanetsmith\.(\w+)\b")]
    private static partial Regex RoomMention();
}
