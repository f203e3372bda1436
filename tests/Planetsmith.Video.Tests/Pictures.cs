/*
 * Gives the video tests a common picture size, an independent decode through the ffmpeg program
 * and a way to measure how close two pictures are. A typical comparison decodes a clip with
 * ffmpeg, flips each picture to the library's bottom-first row order and checks the
 * signal-to-noise ratio. Pictures are packed at three bytes per pixel with no padding between
 * rows. ffmpeg must be on the path, and a failed run fails the test with its error output.
 */
using System.Diagnostics;

namespace Planetsmith.Video.Tests;

/// <summary>Clips, reference decodes and picture comparisons shared by the decoder tests.</summary>
internal static class Pictures
{
    public const int Width = 352, Height = 288, Length = Width * Height * 3;

    public static H263Library Library => H263Library.Shared;

    /// <summary>Peak signal-to-noise ratio of two byte pictures in dB; infinity when identical.</summary>
    public static double Psnr(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        Assert.Equal(a.Length, b.Length);
        double sum = 0;
        for (int i = 0; i < a.Length; i++)
        {
            int d = a[i] - b[i];
            sum += d * d;
        }
        // The ratio is 255^2 over the mean squared error. If every byte is off by 1, sum equals
        // the length and the result is 10 * log10(65025), about 48.1 dB. A zero sum is handled
        // apart, as it would be a division by zero.
        return sum == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 * a.Length / sum);
    }

    /// <summary>ffmpeg's own decode of an elementary stream: blue-green-red pictures, top row first.</summary>
    public static List<byte[]> DecodeWithFfmpeg(byte[] clip, int width, int height)
    {
        // The unique name keeps tests that run at the same time from overwriting each other's
        // clip.
        string path = Path.Combine(Path.GetTempPath(), $"planetsmith-clip-{Guid.NewGuid():N}.263");
        File.WriteAllBytes(path, clip);
        try
        {
            var start = new ProcessStartInfo("ffmpeg", ["-hide_banner", "-loglevel", "error", "-f", "h263", "-i", path, "-f", "rawvideo", "-pix_fmt", "bgr24", "-"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var ffmpeg = Process.Start(start)!;
            // Reading errors starts before the output is drained; if that pipe filled up unread,
            // ffmpeg would block and the copy below would never end.
            var errors = ffmpeg.StandardError.ReadToEndAsync();
            var output = new MemoryStream();
            ffmpeg.StandardOutput.BaseStream.CopyTo(output);
            ffmpeg.WaitForExit();
            Assert.True(ffmpeg.ExitCode == 0, $"ffmpeg failed: {errors.GetAwaiter().GetResult()}");
            var bytes = output.ToArray();
            int length = width * height * 3;
            // A remainder means the pictures were not of the size the caller gave, and slicing
            // would cut across them.
            Assert.Equal(0, bytes.Length % length);
            return [.. Enumerable.Range(0, bytes.Length / length).Select(i => bytes.AsSpan(i * length, length).ToArray())];
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>The picture with its rows in the opposite order.</summary>
    public static byte[] Flip(byte[] picture, int width, int height)
    {
        int row = width * 3;
        var flipped = new byte[picture.Length];
        for (int y = 0; y < height; y++)
        {
            // Row 0 goes to row height - 1, so flipping twice gives the picture back.
            picture.AsSpan(y * row, row).CopyTo(flipped.AsSpan((height - 1 - y) * row));
        }
        return flipped;
    }

    /// <summary>The repository's root, found from the test's output directory.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "native", "H263Lib")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("no native/H263Lib above " + AppContext.BaseDirectory);
    }
}
