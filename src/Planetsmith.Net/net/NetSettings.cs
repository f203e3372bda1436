using System.Globalization;
using System.Text.Json;

namespace Planetsmith.Net;

/// <summary>
/// Wire constants both ends of a connection must agree on: the frame cipher's start value and
/// multiplier and addend, and the marker of every stream-mode client packet; and the packet-mode
/// socket's <see cref="NoDelay"/>, which changes nothing on the wire.
/// </summary>
/// <remarks>
/// <see cref="Load()"/> starts from <see cref="Defaults"/>, applies the JSON settings file if there
/// is one (the path in <c>PLANETSMITH_NET_SETTINGS</c>, else <c>planetsmith.net.json</c> in the
/// current directory), then the environment variables <c>PLANETSMITH_NET_KEY</c>,
/// <c>PLANETSMITH_NET_C1</c>, <c>PLANETSMITH_NET_C2</c>, <c>PLANETSMITH_NET_STREAM_MARKER</c> and
/// <c>PLANETSMITH_NET_NODELAY</c>. Numbers are unsigned 32-bit, decimal or 0x-prefixed hexadecimal;
/// <c>NoDelay</c> is true or false (1 or 0 in the environment).
/// </remarks>
/// <param name="NoDelay">
/// TCP no-delay on packet-mode connections: small frames leave at once instead of waiting for
/// Nagle and the peer's delayed acknowledgement.
/// </param>
public sealed record NetSettings(uint Key, uint C1, uint C2, uint StreamMarker, bool NoDelay = true)
{
    public const string FileVariable = "PLANETSMITH_NET_SETTINGS";
    public const string DefaultFileName = "planetsmith.net.json";

    public static NetSettings Defaults { get; } = new(Key: 0x3A91C7E5, C1: 52845, C2: 22719, StreamMarker: 0x5354524D);

    private static readonly (string Json, string Variable)[] Names =
    [
        ("Key", "PLANETSMITH_NET_KEY"),
        ("C1", "PLANETSMITH_NET_C1"),
        ("C2", "PLANETSMITH_NET_C2"),
        ("StreamMarker", "PLANETSMITH_NET_STREAM_MARKER"),
    ];

    private const string NoDelayName = "NoDelay";
    private const string NoDelayVariable = "PLANETSMITH_NET_NODELAY";

    /// <summary>Settings of this process: defaults, then the settings file, then the environment.</summary>
    /// <exception cref="InvalidDataException">The file or a variable holds something that is not a valid value.</exception>
    public static NetSettings Load() => Load(Environment.GetEnvironmentVariable);

    internal static NetSettings Load(Func<string, string?> environment)
    {
        uint[] values = [Defaults.Key, Defaults.C1, Defaults.C2, Defaults.StreamMarker];
        bool noDelay = Defaults.NoDelay;

        string? path = environment(FileVariable);
        if (string.IsNullOrEmpty(path))
        {
            path = File.Exists(DefaultFileName) ? DefaultFileName : null;
        }
        if (path is not null)
        {
            ApplyFile(path, values, ref noDelay);
        }

        for (int i = 0; i < Names.Length; i++)
        {
            string? text = environment(Names[i].Variable);
            if (!string.IsNullOrWhiteSpace(text))
            {
                values[i] = ParseValue(text, Names[i].Variable);
            }
        }
        string? flag = environment(NoDelayVariable);
        if (!string.IsNullOrWhiteSpace(flag))
        {
            noDelay = ParseFlag(flag, NoDelayVariable);
        }
        return new NetSettings(values[0], values[1], values[2], values[3], noDelay);
    }

    private static void ApplyFile(string path, uint[] values, ref bool noDelay)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException($"Cannot read the network settings file '{path}': {e.Message}", e);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"The network settings file '{path}' must hold one JSON object.");
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                string where = $"'{property.Name}' in '{path}'";
                if (string.Equals(property.Name, NoDelayName, StringComparison.OrdinalIgnoreCase))
                {
                    noDelay = property.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        JsonValueKind.String => ParseFlag(property.Value.GetString()!, where),
                        _ => throw new InvalidDataException($"{where} must be true or false."),
                    };
                    continue;
                }
                int index = Array.FindIndex(Names, n => string.Equals(n.Json, property.Name, StringComparison.OrdinalIgnoreCase));
                if (index < 0)
                {
                    throw new InvalidDataException(
                        $"Unknown setting '{property.Name}' in '{path}'; expected {string.Join(", ", Names.Select(n => n.Json))}, {NoDelayName}.");
                }
                values[index] = property.Value.ValueKind switch
                {
                    JsonValueKind.Number when property.Value.TryGetUInt32(out uint number) => number,
                    JsonValueKind.String => ParseValue(property.Value.GetString()!, where),
                    _ => throw new InvalidDataException($"{where} must be an unsigned 32-bit number."),
                };
            }
        }
    }

    private static bool ParseFlag(string text, string where) => text.Trim().ToLowerInvariant() switch
    {
        "true" or "1" => true,
        "false" or "0" => false,
        _ => throw new InvalidDataException($"{where} must be true or false (or 1 or 0); got '{text.Trim()}'."),
    };

    private static uint ParseValue(string text, string where)
    {
        text = text.Trim();
        bool ok = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? uint.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value)
            : uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
        return ok ? value : throw new InvalidDataException($"{where} must be an unsigned 32-bit number, decimal or 0x-hex; got '{text}'.");
    }
}
