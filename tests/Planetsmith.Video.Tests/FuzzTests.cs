using System.Diagnostics;

namespace Planetsmith.Video.Tests;

public class FuzzTests
{
    /// <summary>
    /// The fuzz driver is the decoder compiled again with AddressSanitizer: 10,000 random and damaged
    /// chunks, short output buffers and refused sizes, and any read or write out of bounds ends it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(20261223)]
    public async Task TenThousandRandomAndMutatedChunksDecodeWithoutAMemoryFault(ulong seed)
    {
        string driver = Path.Combine(Pictures.RepositoryRoot(), "native", "H263Lib", "build", "h263fuzz");
        Assert.True(File.Exists(driver), $"{driver} is missing: the native build makes it");
        var start = new ProcessStartInfo(driver, [seed.ToString(), "10000"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["ASAN_OPTIONS"] = "detect_leaks=1:abort_on_error=0:exitcode=99";
        using var fuzz = Process.Start(start)!;
        var errors = fuzz.StandardError.ReadToEndAsync();
        string output = await fuzz.StandardOutput.ReadToEndAsync();
        await fuzz.WaitForExitAsync();
        Assert.True(fuzz.ExitCode == 0, $"exit {fuzz.ExitCode}\n{output}\n{await errors}");
        Assert.Contains("10000 chunks", output);
        Assert.Contains(" 0 failures", output);
    }
}
