/*
 * Tests how TCPMain reads and writes the 13-byte settings file config.t, which holds the screen
 * mode, the size and a quality code. Every test gets a fresh temporary folder as its current
 * directory and a known screen and quality level, because both are changed through global state.
 * The table feeds hand-made files to OpenConfig, the round trip pairs WriteConfig with OpenConfig,
 * and the last test pins down where the file goes.
 */
using System.Buffers.Binary;
using Planetsmith.Engine;
using Planetsmith.FrontEnds;

namespace Planetsmith.Tests.FrontEnds;

/// <summary>The settings file lives in the current directory, which is the process's: these tests run alone.</summary>
[CollectionDefinition(nameof(CurrentDirectory), DisableParallelization = true)]
public sealed class CurrentDirectory;

[Collection(nameof(CurrentDirectory))]
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the directory from before
    /// the switch.
    /// </summary>
    private readonly string previous = Directory.GetCurrentDirectory();
    private readonly string folder = Directory.CreateTempSubdirectory("planetsmith-config-").FullName;
    private readonly EngineHost host = AppTestHost.Create();
    private readonly TCPMain main;

    public SettingsFileTests()
    {
        Directory.SetCurrentDirectory(folder);
        main = new GameObject("TCPMain").AddComponent<TCPMain>();
        main.Init(host.Services.Require<NetSessions>());
        // No row of the table expects 800 by 600, so a load that leaves the screen alone fails.
        // Level 3 is the value a row expects when the quality must stay as it was.
        Screen.SetResolution(800, 600, false);
        QualitySettings.SetQualityLevel(3);
    }

    public void Dispose()
    {
        host.Dispose();
        // The process has to leave the folder before deleting it, since Windows refuses to delete
        // a current directory.
        Directory.SetCurrentDirectory(previous);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Builds the layout by hand, apart from the code under test: the full screen flag in byte 0,
    /// then width at 1, height at 5 and code at 9, each four bytes little-endian. A width of 1280
    /// becomes 00 05 00 00.
    /// </summary>
    private static byte[] File13(bool fullScreen, int width, int height, int code)
    {
        var file = new byte[13];
        file[0] = fullScreen ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(1), width);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(5), height);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(9), code);
        return file;
    }

    /// <summary>
    /// A bad file is refused as a whole: the rows with a bad size carry code 0, which would give
    /// level 2, yet the level stays 3 and the screen falls back to 1024 by 768 in a window. An
    /// unknown code is milder, as the size still counts. The limit is 16384 for a side.
    /// </summary>
    public static TheoryData<string, byte[]?, int, int, bool, int> Files => new()
    {
        // what, file (null: none), width, height, full screen, quality level afterwards (3 before)
        { "code 0", File13(false, 1280, 720, 0), 1280, 720, false, 2 },
        { "code 1", File13(true, 1280, 720, 1), 1280, 720, true, 3 },
        { "code 2", File13(false, 640, 480, 2), 640, 480, false, 0 },
        { "code 3", File13(false, 640, 480, 3), 640, 480, false, 1 },
        { "code 4", File13(false, 640, 480, 4), 640, 480, false, 5 },
        { "code 5", File13(false, 640, 480, 5), 640, 480, false, 4 },
        { "code 7 keeps the level", File13(true, 1920, 1080, 7), 1920, 1080, true, 3 },
        { "code -1 keeps the level", File13(false, 1920, 1080, -1), 1920, 1080, false, 3 },
        { "no file", null, 1024, 768, false, 3 },
        { "a short file", File13(true, 1280, 720, 0)[..12], 1024, 768, false, 3 },
        { "an empty file", [], 1024, 768, false, 3 },
        { "width 0", File13(true, 0, 720, 0), 1024, 768, false, 3 },
        { "negative height", File13(true, 1280, -720, 0), 1024, 768, false, 3 },
        { "absurd width", File13(true, 16385, 720, 0), 1024, 768, false, 3 },
        { "largest size", File13(false, 16384, 16384, 0), 16384, 16384, false, 2 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void LoadingSetsTheQualityLevelAndTheScreen(string what, byte[]? file, int width, int height, bool fullScreen, int level)
    {
        _ = what;
        if (file is not null)
        {
            File.WriteAllBytes(Path.Combine(folder, "config.t"), file);
        }
        main.OpenConfig();
        Assert.Equal((width, height, fullScreen, level), (Screen.width, Screen.height, Screen.fullScreen, QualitySettings.GetQualityLevel()));
    }

    public static TheoryData<int> Levels => new() { 0, 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void SavingThenLoadingRestoresTheLevelAndTheScreen(int level)
    {
        Screen.SetResolution(1280, 720, true);
        QualitySettings.SetQualityLevel(level);
        main.WriteConfig();

        var file = File.ReadAllBytes(Path.Combine(folder, "config.t"));
        Assert.Equal(13, file.Length);
        // The code is copied from the written file only to fill the argument; the slice to nine
        // bytes leaves it out, so just the flag and the size are compared.
        Assert.Equal(File13(true, 1280, 720, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(9)))[..9], file[..9]);

        Screen.SetResolution(800, 600, false);
        // Moves to a different level, with 5 wrapping round to 0, so that the load has something
        // to restore.
        QualitySettings.SetQualityLevel((level + 1) % 6);
        main.OpenConfig();
        Assert.Equal((1280, 720, true, level), (Screen.width, Screen.height, Screen.fullScreen, QualitySettings.GetQualityLevel()));
    }

    [Fact]
    public void TheFileIsConfigTInsideTheCurrentDirectory()
    {
        Assert.Equal(Path.Combine(folder, "config.t"), TCPMain.ConfigPath);
        main.WriteConfig();
        Assert.Equal(["config.t"], Directory.GetFiles(folder).Select(Path.GetFileName));
        // Looks beside the folder for a name made of the folder's name run together with config.t,
        // which is what joining the path without a separator would produce.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(folder)!, Path.GetFileName(folder) + "*config.t"));
    }
}
