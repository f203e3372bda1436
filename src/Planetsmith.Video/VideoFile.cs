namespace Planetsmith.Video;

/// <summary>
/// An H.263 elementary stream read from a file, cut into pictures at their start codes and played
/// in a loop. Each picture is handed out with an end-of-sequence code behind it, so that a decoder
/// can show it as soon as it arrives rather than when the next one begins.
/// </summary>
public sealed class VideoFile
{
    /// <summary>Files larger than this are refused rather than held in memory.</summary>
    public const long MaxLength = 512L * 1024 * 1024;

    private readonly byte[] bytes;
    private readonly int[] starts;

    private VideoFile(byte[] bytes, int[] starts)
    {
        this.bytes = bytes;
        this.starts = starts;
    }

    public int PictureCount => starts.Length;

    /// <exception cref="InvalidDataException">The file is too large or holds no H.263 picture.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static VideoFile Load(string path)
    {
        long length = new FileInfo(path).Length;
        if (length > MaxLength)
        {
            throw new InvalidDataException($"{path} is {length} bytes; at most {MaxLength} are streamed.");
        }
        var bytes = File.ReadAllBytes(path);
        var starts = PictureStarts(bytes);
        return starts.Length > 0
            ? Ended(bytes, starts)
            : throw new InvalidDataException($"{path} is not an H.263 elementary stream: it has no picture start code.");
    }

    /// <summary>The code that ends a sequence, byte aligned: 22 bits 0000 0000 0000 0000 1111 11 and two zero bits.</summary>
    public static ReadOnlySpan<byte> EndOfSequence => [0x00, 0x00, 0xFC];

    /// <summary>True when <paramref name="picture"/> already ends with an end-of-sequence code.</summary>
    public static bool EndsSequence(ReadOnlySpan<byte> picture) =>
        picture.Length >= 3 && picture[^3] == 0 && picture[^2] == 0 && (picture[^1] & 0xFC) == 0xFC;

    // The bytes from the first picture on, an end-of-sequence code behind every picture without one,
    // copied once into an array of the final size.
    private static VideoFile Ended(byte[] bytes, int[] starts)
    {
        int End(int i) => i + 1 < starts.Length ? starts[i + 1] : bytes.Length;
        long length = bytes.Length - starts[0];
        for (int i = 0; i < starts.Length; i++)
        {
            length += EndsSequence(bytes.AsSpan(starts[i], End(i) - starts[i])) ? 0 : EndOfSequence.Length;
        }
        var ended = new byte[length];
        var newStarts = new int[starts.Length];
        int at = 0;
        for (int i = 0; i < starts.Length; i++)
        {
            var picture = bytes.AsSpan(starts[i], End(i) - starts[i]);
            newStarts[i] = at;
            picture.CopyTo(ended.AsSpan(at));
            at += picture.Length;
            if (!EndsSequence(picture))
            {
                EndOfSequence.CopyTo(ended.AsSpan(at));
                at += EndOfSequence.Length;
            }
        }
        return new VideoFile(ended, newStarts);
    }

    /// <summary>
    /// Offsets of the picture start codes: 22 bits 0000 0000 0000 0000 1000 00, always byte aligned,
    /// so two zero bytes and a third whose top six bits are 100000.
    /// </summary>
    public static int[] PictureStarts(ReadOnlySpan<byte> stream)
    {
        var starts = new List<int>();
        for (int i = 0; i + 2 < stream.Length; i++)
        {
            if (stream[i] == 0 && stream[i + 1] == 0 && (stream[i + 2] & 0xFC) == 0x80)
            {
                starts.Add(i);
                i += 2;
            }
        }
        return [.. starts];
    }

    /// <summary>A fresh reader from the first picture; readers share the file's bytes.</summary>
    public IPictureSource Open() => new Reader(this);

    private sealed class Reader(VideoFile file) : IPictureSource
    {
        private int next;

        public ReadOnlyMemory<byte> Next()
        {
            int start = file.starts[next];
            int end = next + 1 < file.starts.Length ? file.starts[next + 1] : file.bytes.Length;
            next = (next + 1) % file.starts.Length;
            return file.bytes.AsMemory(start, end - start);
        }

        public void Dispose()
        {
        }
    }
}
