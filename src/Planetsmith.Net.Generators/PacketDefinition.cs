/*
 * Reads the text of a packet catalogue into a checked model: protocol members with their numbers,
 * and packet layouts made of typed, sized fields. PacketDefinition.Parse feeds the lines in order
 * to a Parser, which keeps the open table as state between calls, and then calls Finish to match
 * members with packets. Faults are collected with their positions and reading goes on, so one run
 * can report several. A model comes back only if the error list is empty at the end, so code that
 * receives one can rely on the checks made here.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Microsoft.CodeAnalysis.CSharp;

namespace Planetsmith.Net.Generators;

/// <summary>Wire types a packet field can have, with the record field type each maps to.</summary>
internal sealed class WireType
{
    /// <summary>
    /// The last argument is the fixed wire size. Text and Bytes pass 0, which makes ReadField
    /// accept the size written in the definition instead of comparing it with a fixed one.
    /// </summary>
    public static readonly WireType Byte = new("byte", "Byte", "byte", 1);
    public static readonly WireType Int16 = new("int16", "Int16", "short", 2);
    public static readonly WireType Int32 = new("int32", "Int32", "int", 4);
    public static readonly WireType Float64 = new("float64", "Float64", "double", 8);
    public static readonly WireType Text = new("text", "Text", "string", 0);
    public static readonly WireType Bytes = new("bytes", "Bytes", "byte[]", 0);

    /// <summary>
    /// Must stay below the fields it lists: static initializers run in textual order, so placed
    /// above them it would hold nulls. Find sees only the types listed here.
    /// </summary>
    private static readonly WireType[] All = [Byte, Int16, Int32, Float64, Text, Bytes];

    private WireType(string keyword, string member, string clrType, int fixedSize)
    {
        Keyword = keyword;
        Member = member;
        ClrType = clrType;
        FixedSize = fixedSize;
    }

    /// <summary>How the definition spells it.</summary>
    public string Keyword { get; }

    /// <summary>The member of the runtime WireType enumeration.</summary>
    public string Member { get; }

    public string ClrType { get; }

    /// <summary>Size on the wire, or 0 when the definition states it (text and bytes).</summary>
    public int FixedSize { get; }

    /// <summary>
    /// Written by hand for the unknown-type message; keep it in step with the list above when a
    /// type is added.
    /// </summary>
    public static string Keywords => "byte, int16, int32, float64, text or bytes";

    /// <summary>
    /// The match is exact and case-sensitive, so "Int32" is not found. Null means unknown, which
    /// ReadField reports as an error.
    /// </summary>
    public static WireType? Find(string keyword)
    {
        foreach (var type in All)
        {
            if (type.Keyword == keyword)
            {
                return type;
            }
        }
        return null;
    }
}

/// <summary>
/// Parser.Member creates these once the name is known to start with PT_ and both name and number
/// are unused.
/// </summary>
internal sealed class ProtocolMember(string name, int number, bool isEnd)
{
    public string Name { get; } = name;
    public int Number { get; } = number;

    /// <summary>The closing member of the enumeration, which has no packet.</summary>
    public bool IsEnd { get; } = isEnd;
}

/// <summary>
/// ReadField creates these after checking the size: it equals the type's fixed size, or is 1 to
/// MaxBodySize for text and bytes.
/// </summary>
internal sealed class PacketField(string name, WireType type, int size)
{
    public string Name { get; } = name;
    public WireType Type { get; } = type;
    public int Size { get; } = size;
}

/// <summary>
/// Body creates one for each valid packet line of a table, with the sum of the field sizes as its
/// body size. The Name property cuts three characters without looking, relying on the PT_ check in
/// Parser.Member.
/// </summary>
internal sealed class PacketType(ProtocolMember member, IReadOnlyList<PacketField> fields, int bodySize)
{
    public ProtocolMember Member { get; } = member;
    public IReadOnlyList<PacketField> Fields { get; } = fields;
    public int BodySize { get; } = bodySize;

    /// <summary>The name without its PT_ prefix, as in START_PACKET.</summary>
    public string Name => Member.Name.Substring(3);
}

/// <summary>A fault in the definition, at a 0-based line and column range of its text.</summary>
internal sealed class DefinitionError(string id, int line, int column, int length, string message)
{
    public string Id { get; } = id;
    public int Line { get; } = line;
    public int Column { get; } = column;
    /// <summary>
    /// Can be 0 when there is no text to mark, as for a missing protocol list.
    /// </summary>
    public int Length { get; } = length;
    public string Message { get; } = message;
}

/// <summary>
/// The packet catalogue as the definition file states it: the protocol members in declaration
/// order and the layout of every packet type (in the order of the members).
/// </summary>
internal sealed class PacketDefinition
{
    /// <summary>
    /// PacketGenerator.Rule maps these ids to diagnostics. An id added here needs an arm there too,
    /// or it is reported as a syntax fault.
    /// </summary>
    public const string SyntaxId = "PSN001";
    public const string UnknownWireTypeId = "PSN002";
    public const string SizeId = "PSN003";
    public const string DuplicateNumberId = "PSN004";
    public const string DuplicateNameId = "PSN005";
    public const string UnmatchedId = "PSN006";

    // The packet stream's buffer: no body or text field can be larger.
    public const int MaxBodySize = 4082;

    /// <summary>
    /// Private, so that Parse is the way to get an instance and the checks can't be skipped.
    /// </summary>
    private PacketDefinition(IReadOnlyList<ProtocolMember> members, IReadOnlyList<PacketType> packets)
    {
        Members = members;
        Packets = packets;
    }

    public IReadOnlyList<ProtocolMember> Members { get; }
    /// <summary>
    /// Has one entry for each member not marked "end"; the members marked so appear in Members
    /// alone.
    /// </summary>
    public IReadOnlyList<PacketType> Packets { get; }

    /// <summary>Parses the definition; the result is null when any error was found.</summary>
    public static PacketDefinition? Parse(string text, List<DefinitionError> errors)
    {
        var parser = new Parser(errors);
        // With Windows line ends each piece keeps a trailing '\r', which Tokenize drops as white
        // space. The index i is the 0-based line number used in errors.
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            parser.Line(i, lines[i]);
        }
        // Finish looks at the whole error list, so the caller must pass an empty one: an entry
        // already in it would make the result null.
        return parser.Finish();
    }

    private readonly struct Token(string text, int column)
    {
        public string Text { get; } = text;
        public int Column { get; } = column;
    }

    /// <summary>
    /// Line is called for each line in order, then Finish once. The dictionaries grow over the
    /// whole text, while headers, fields, fieldNames and tableFaulty describe the open table and
    /// are cleared by ResetTable.
    /// </summary>
    private sealed class Parser(List<DefinitionError> errors)
    {
        private readonly List<ProtocolMember> members = [];
        private readonly Dictionary<string, ProtocolMember> membersByName = new(StringComparer.Ordinal);
        private readonly Dictionary<int, ProtocolMember> membersByNumber = [];
        /// <summary>
        /// Filled when a body line closes a table, so a packet whose table was never closed is
        /// missing here.
        /// </summary>
        private readonly Dictionary<string, PacketType> packetsByName = new(StringComparer.Ordinal);
        /// <summary>
        /// Filled as soon as a packet line is accepted, before its table closes. This is what finds
        /// a repeated packet, even within one table. The keys are member names, without the S_ of
        /// the packet line.
        /// </summary>
        private readonly Dictionary<string, (int Line, int Column)> packetLines = new(StringComparer.Ordinal);
        private readonly Dictionary<string, (int Line, int Column)> memberLines = new(StringComparer.Ordinal);

        // The table being read: its packet lines, then its fields until the body line.
        // A packet line whose name was faulty stays in the table as null.
        private readonly List<ProtocolMember?> headers = [];
        private readonly List<PacketField> fields = [];
        private readonly HashSet<string> fieldNames = new(StringComparer.Ordinal);
        /// <summary>
        /// Set once a field of the open table has an error; it silences the size checks on the body
        /// line.
        /// </summary>
        private bool tableFaulty;
        /// <summary>
        /// True from a protocol line to the next packet line; meanwhile, lines that start with no
        /// keyword are read as members. In contrast, sawProtocol stays true to the end, to find a
        /// missing or second list.
        /// </summary>
        private bool inProtocol;
        private bool sawProtocol;
        /// <summary>
        /// Line of the open table's first packet line, where Finish reports a table left open.
        /// </summary>
        private int tableLine;

        public void Line(int line, string raw)
        {
            var tokens = Tokenize(raw);
            if (tokens.Count == 0)
            {
                return;
            }
            // The keywords lead a line, so no field can be named protocol, packet or body.
            switch (tokens[0].Text)
            {
                case "protocol":
                    Protocol(line, tokens);
                    break;
                case "packet":
                    Packet(line, tokens);
                    break;
                case "body":
                    Body(line, tokens);
                    break;
                default:
                    if (inProtocol)
                    {
                        Member(line, tokens);
                    }
                    else if (headers.Count > 0)
                    {
                        Field(line, tokens);
                    }
                    else
                    {
                        Error(SyntaxId, line, tokens[0], $"'{tokens[0].Text}' is outside any table: expected 'protocol', 'packet' or a field after a 'packet' line");
                    }
                    break;
            }
        }

        public PacketDefinition? Finish()
        {
            // An open table shows only at the end of the text, and the matching below needs all
            // members and packets, so these checks can't be made line by line.
            if (headers.Count > 0)
            {
                errors.Add(new DefinitionError(SyntaxId, tableLine, 0, "packet".Length, "the table is not closed by a 'body' line"));
            }
            if (!sawProtocol)
            {
                errors.Add(new DefinitionError(SyntaxId, 0, 0, 0, "the definition has no 'protocol' list"));
            }
            var packets = new List<PacketType>();
            // Walks the members and not the packet dictionary, so packets come out in member order
            // whatever the order of their tables.
            foreach (var member in members)
            {
                if (packetsByName.TryGetValue(member.Name, out var packet))
                {
                    if (member.IsEnd)
                    {
                        // The lookup can't fail: Packet records the position before the name can
                        // reach packetsByName. The length adds 2 because the column points at the
                        // S_ prefix, so PT_END marks the 8 characters of S_PT_END.
                        var at = packetLines[member.Name];
                        errors.Add(new DefinitionError(UnmatchedId, at.Line, at.Column, member.Name.Length + 2, $"{member.Name} closes the protocol list and has no packet"));
                    }
                    packets.Add(packet);
                }
                else if (!member.IsEnd)
                {
                    var line = memberLines[member.Name];
                    errors.Add(new DefinitionError(UnmatchedId, line.Line, line.Column, member.Name.Length, $"protocol member {member.Name} has no packet layout"));
                }
            }
            return errors.Count == 0 ? new PacketDefinition(members, packets) : null;
        }

        private void Protocol(int line, List<Token> tokens)
        {
            // Neither error returns early: the list is opened all the same, so that the member
            // lines below are read as members and don't each cause a further error.
            if (tokens.Count != 1)
            {
                Error(SyntaxId, line, tokens[1], "'protocol' takes nothing on its line");
            }
            if (sawProtocol)
            {
                Error(SyntaxId, line, tokens[0], "the definition has a second 'protocol' list");
            }
            sawProtocol = true;
            inProtocol = true;
        }

        private void Member(int line, List<Token> tokens)
        {
            var name = tokens[0];
            // The third word, if there is one, must be exactly "end".
            if (tokens.Count < 2 || tokens.Count > 3 || (tokens.Count == 3 && tokens[2].Text != "end"))
            {
                Error(SyntaxId, line, name, "a protocol member is 'PT_NAME number', or 'PT_NAME number end' for the closing member");
                return;
            }
            if (!name.Text.StartsWith("PT_", StringComparison.Ordinal) || !IsIdentifier(name.Text))
            {
                Error(SyntaxId, line, name, $"'{name.Text}' is not a protocol member name (PT_ and a name)");
                return;
            }
            // Takes digits only: 0 is allowed, but a sign, a hexadecimal form or a value beyond
            // the int range is refused.
            if (!int.TryParse(tokens[1].Text, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
            {
                Error(SyntaxId, line, tokens[1], $"'{tokens[1].Text}' is not a protocol number");
                return;
            }
            if (membersByName.ContainsKey(name.Text))
            {
                Error(DuplicateNameId, line, name, $"protocol member {name.Text} is listed twice");
                return;
            }
            if (membersByNumber.TryGetValue(number, out var other))
            {
                Error(DuplicateNumberId, line, tokens[1], $"protocol number {number} of {name.Text} is already {other.Name}'s");
                return;
            }
            // Reached only after every check has passed, so the list and its three lookups always
            // hold the same members. "PT_A 5 end" gives number 5 with IsEnd true.
            var member = new ProtocolMember(name.Text, number, tokens.Count == 3);
            members.Add(member);
            membersByName.Add(member.Name, member);
            membersByNumber.Add(number, member);
            memberLines.Add(member.Name, (line, name.Column));
        }

        private void Packet(int line, List<Token> tokens)
        {
            inProtocol = false;
            // Packet lines may follow one another to share one layout, so an open header alone is
            // no fault. A field already read means that the earlier table lacks its body line; it
            // is dropped and a new one begins.
            if (fields.Count > 0)
            {
                Error(SyntaxId, line, tokens[0], "the table above is not closed by a 'body' line");
                ResetTable();
            }
            if (tokens.Count != 2)
            {
                Error(SyntaxId, line, tokens[0], "a packet line is 'packet S_PT_NAME'");
                return;
            }
            var name = tokens[1];
            if (headers.Count == 0)
            {
                tableLine = line;
            }
            // Stays null when a check below fails. The name is looked up at once, without its S_
            // (S_PT_START becomes PT_START), so the protocol list has to come before the packets.
            ProtocolMember? member = null;
            if (!name.Text.StartsWith("S_PT_", StringComparison.Ordinal) || !IsIdentifier(name.Text))
            {
                Error(SyntaxId, line, name, $"'{name.Text}' is not a packet record name (S_PT_ and a name)");
            }
            else if (packetLines.ContainsKey(name.Text.Substring(2)))
            {
                Error(DuplicateNameId, line, name, $"{name.Text} has a layout already");
            }
            else if (!membersByName.TryGetValue(name.Text.Substring(2), out member))
            {
                Error(UnmatchedId, line, name, $"{name.Text} has no protocol member {name.Text.Substring(2)} in the 'protocol' list");
            }
            else
            {
                packetLines.Add(member.Name, (line, name.Column));
            }
            // Added even when null: the table then counts as open, and its field and body lines
            // are still checked instead of being reported as outside any table.
            headers.Add(member);
        }

        private void Field(int line, List<Token> tokens)
        {
            // ReadField returns nothing; a grown error count is the sign that it refused the
            // field.
            int before = errors.Count;
            ReadField(line, tokens);
            tableFaulty |= errors.Count > before;
        }

        private void ReadField(int line, List<Token> tokens)
        {
            var name = tokens[0];
            if (tokens.Count != 3)
            {
                Error(SyntaxId, line, name, "a field is 'name wire-type bytes'");
                return;
            }
            if (!IsIdentifier(name.Text))
            {
                Error(SyntaxId, line, name, $"'{name.Text}' is not a field name");
                return;
            }
            // The name is taken before type and size are checked, so a second field of that name
            // is a duplicate even if the first is refused below.
            if (!fieldNames.Add(name.Text))
            {
                Error(DuplicateNameId, line, name, $"field {name.Text} appears twice in this table");
                return;
            }
            var type = WireType.Find(tokens[1].Text);
            if (type == null)
            {
                Error(UnknownWireTypeId, line, tokens[1], $"unknown wire type '{tokens[1].Text}' of field {name.Text}: expected {WireType.Keywords}");
                return;
            }
            if (!int.TryParse(tokens[2].Text, NumberStyles.None, CultureInfo.InvariantCulture, out int size))
            {
                Error(SyntaxId, line, tokens[2], $"'{tokens[2].Text}' is not a size in bytes");
                return;
            }
            // The size is written out even for fixed types and must agree: "int16 2" passes and
            // "int16 4" is an error.
            if (type.FixedSize != 0 && size != type.FixedSize)
            {
                Error(SizeId, line, tokens[2], $"field {name.Text} is {type.Keyword}, which is {type.FixedSize} bytes, not {size}");
                return;
            }
            if (type.FixedSize == 0 && (size == 0 || size > MaxBodySize))
            {
                Error(SizeId, line, tokens[2], $"{type.Keyword} field {name.Text} must be 1 to {MaxBodySize} bytes, not {size}");
                return;
            }
            fields.Add(new PacketField(name.Text, type, size));
        }

        private void Body(int line, List<Token> tokens)
        {
            if (headers.Count == 0)
            {
                Error(SyntaxId, line, tokens[0], "a 'body' line closes a table, but no 'packet' line comes before it");
                return;
            }
            // An int32 of 4 bytes and a text of 32 add up to 36, so "body 36" passes and "body 40"
            // is an error. A table without fields adds up to 0 and needs "body 0".
            int sum = 0;
            foreach (var field in fields)
            {
                sum += field.Size;
            }
            // After a faulty field the sum means nothing; only the fault itself is reported.
            if (tokens.Count != 2 || !int.TryParse(tokens[1].Text, NumberStyles.None, CultureInfo.InvariantCulture, out int stated))
            {
                Error(SyntaxId, line, tokens[0], "a body line is 'body N', N the body size in bytes");
            }
            else if (!tableFaulty && sum != stated)
            {
                Error(SizeId, line, tokens[1], $"the body is stated as {stated} bytes, but its fields add up to {sum}");
            }
            else if (!tableFaulty && sum > MaxBodySize)
            {
                // Each field is within the limit by itself, but together they may not be: two text
                // fields of 4000 bytes make 8000.
                Error(SizeId, line, tokens[1], $"a {sum}-byte body is larger than the {MaxBodySize}-byte packet stream");
            }
            // Packets are recorded even after an error, so that Finish doesn't also report their
            // members as having no layout; the error already makes the result null. Add can't meet
            // a duplicate key, as Packet refuses a repeated name. ToArray copies the fields
            // because ResetTable clears the shared list.
            foreach (var member in headers)
            {
                if (member != null)
                {
                    packetsByName.Add(member.Name, new PacketType(member, fields.ToArray(), sum));
                }
            }
            ResetTable();
        }

        /// <summary>
        /// Leaves packetLines alone, so a name from a dropped table still counts as used.
        /// </summary>
        private void ResetTable()
        {
            headers.Clear();
            fields.Clear();
            fieldNames.Clear();
            tableFaulty = false;
        }

        private void Error(string id, int line, Token at, string message) =>
            errors.Add(new DefinitionError(id, line, at.Column, at.Text.Length, message));

        private static bool IsIdentifier(string text) =>
            SyntaxFacts.IsValidIdentifier(text) && !text.StartsWith("@", StringComparison.Ordinal);

        /// <summary>
        /// Cuts the line at the first '#' and splits the rest at white space. Columns count
        /// characters of the raw line, a tab as one: "  hp int32 4" gives hp at 2, int32 at 5 and 4
        /// at 11.
        /// </summary>
        private static List<Token> Tokenize(string raw)
        {
            int comment = raw.IndexOf('#');
            var text = comment >= 0 ? raw.Substring(0, comment) : raw;
            var tokens = new List<Token>();
            int i = 0;
            while (i < text.Length)
            {
                if (char.IsWhiteSpace(text[i]))
                {
                    i++;
                    continue;
                }
                int start = i;
                while (i < text.Length && !char.IsWhiteSpace(text[i]))
                {
                    i++;
                }
                tokens.Add(new Token(text.Substring(start, i - start), start));
            }
            return tokens;
        }
    }
}
