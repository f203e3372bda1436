/*
 * Tests how NetSettings.Load combines its sources: built-in defaults, then a JSON file, then
 * environment variables, with the later source winning for each value. Load receives the variable
 * lookup as a delegate, so the tests supply a dictionary and leave the real process environment
 * alone. The file is found through the variable named by NetSettings.FileVariable.
 */
namespace Planetsmith.Net.Tests;

public class NetSettingsTests
{
    [Fact]
    public void DefaultsAreTheConstantsBothEndsUse()
    {
        Assert.Equal(new NetSettings(0x3A91C7E5, 52845, 22719, 0x5354524D), NetSettings.Defaults);
        Assert.True(NetSettings.Defaults.NoDelay);
        Assert.Equal(NetSettings.Defaults, NetSettings.Load(_ => null));
    }

    [Fact]
    public void TheFileOverridesDefaultsAndTheEnvironmentOverridesTheFile()
    {
        string path = Path.GetTempFileName();
        try
        {
            // Key and StreamMarker survive from the file, C1 goes from 7 to 0x10 = 16, C2 comes
            // from the environment alone, and NoDelay is turned off by "0". The lower-case "c1"
            // shows that property names match regardless of case.
            File.WriteAllText(path, """{ "Key": "0x01020304", "c1": 7, "StreamMarker": 99, "NoDelay": true }""");
            var environment = new Dictionary<string, string>
            {
                [NetSettings.FileVariable] = path,
                ["PLANETSMITH_NET_C1"] = "0x10",
                ["PLANETSMITH_NET_C2"] = "12",
                ["PLANETSMITH_NET_NODELAY"] = "0",
            };
            var settings = NetSettings.Load(name => environment.GetValueOrDefault(name));
            Assert.Equal(new NetSettings(0x01020304, 16, 12, 99, NoDelay: false), settings);
            File.WriteAllText(path, """{ "NoDelay": false }""");
            Assert.False(NetSettings.Load(name => name == NetSettings.FileVariable ? path : null).NoDelay);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// A row fills either the file or the variable. 4294967296 is 2^32, one more than a uint holds;
    /// a misspelled name is refused, not ignored.
    /// </summary>
    public static TheoryData<string?, string?> BadSettings => new()
    {
        { """{ "Key": -1 }""", null },
        { """{ "Kee": 1 }""", null },
        { "[1, 2]", null },
        { "not json", null },
        { null, "0xZZ" },
        { null, "4294967296" },
        { """{ "NoDelay": 1 }""", null },
        { """{ "NoDelay": "maybe" }""", null },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void BadValuesAreRefusedWithAClearMessage(string? file, string? variable)
    {
        string path = Path.GetTempFileName();
        try
        {
            // For the variable rows the file is an empty object, so the failure can come only from
            // the variable.
            File.WriteAllText(path, file ?? "{}");
            var environment = new Dictionary<string, string> { [NetSettings.FileVariable] = path };
            if (variable is not null)
            {
                environment["PLANETSMITH_NET_KEY"] = variable;
            }
            var failure = Assert.Throws<InvalidDataException>(() => NetSettings.Load(name => environment.GetValueOrDefault(name)));
            // The message must name the source to correct: the file's path or the variable.
            Assert.Contains(variable is null ? path : "PLANETSMITH_NET_KEY", failure.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
