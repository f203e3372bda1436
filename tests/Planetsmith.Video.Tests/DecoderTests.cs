/*
 * Tests H.263 decoding through both of its faces: the calls on H263Library, whose decoder belongs
 * to the calling thread and lives from H263Init to H263Release, and H263Decoder objects, which
 * hold their own. Clips come from TestVideo, and in the first two tests ffmpeg's decode of the
 * same clip serves as the reference, flipped because the library writes the bottom row first. The
 * other tests cover pixel layout, refused sizes and buffers, and libraries that lack entry points.
 * Tests using the per-thread calls must run H263Init before decoding, on the same thread.
 */
namespace Planetsmith.Video.Tests;

public class DecoderTests
{
    [Fact]
    public void DecodedPicturesMatchFfmpegsOwnDecodeWhateverTheChunkSizes()
    {
        var clip = TestVideo.Encode(Pictures.Library, Pictures.Width, Pictures.Height, 15, 60);
        var reference = Pictures.DecodeWithFfmpeg(clip, Pictures.Width, Pictures.Height)
            .Select(p => Pictures.Flip(p, Pictures.Width, Pictures.Height))
            .ToList();
        Assert.Equal(60, reference.Count);

        var library = Pictures.Library;
        library.H263Init(Pictures.Width, Pictures.Height);
        // The fixed seed cuts the clip at the same places on each run, so a failure can be
        // repeated.
        var random = new Random(15);
        var outdata = new byte[Pictures.Length];
        var chunk = new byte[20000];
        // matched is the index of the last reference recognised; -1 makes the first search start
        // at reference 0.
        int matched = -1, pictures = 0;
        for (int offset = 0; offset < clip.Length;)
        {
            // Sizes run from 1 to 20000 because the upper bound of Next is exclusive, so a piece
            // fits the chunk array. The clip's remaining length caps the last one.
            int size = Math.Min(clip.Length - offset, random.Next(1, 20001));
            // The array is reused, so bytes after size are left over from earlier pieces; the
            // decoder must go by the count and not by the array's length.
            clip.AsSpan(offset, size).CopyTo(chunk);
            offset += size;
            if (library.H263Decompress(chunk, size, outdata, outdata.Length) != H263Library.Picture)
            {
                continue;
            }
            // A chunk may complete several pictures; the decoder keeps the last, which must be a later one.
            var (index, psnr) = Enumerable.Range(matched + 1, reference.Count - matched - 1)
                .Select(i => (i, Pictures.Psnr(outdata, reference[i])))
                .MaxBy(m => m.Item2);
            // 60 dB means a mean squared error of about 0.065 (65025 / 10^6), so nearly all bytes
            // must be identical. That leaves room for small rounding differences but not for a
            // neighbouring picture that has moved.
            Assert.True(psnr >= 60, $"picture after reference {matched} matches none (best {index} at {psnr:0.0} dB)");
            matched = index;
            pictures++;
        }
        library.H263Release();
        // The end-of-sequence code behind each picture completes it: the stream's last one comes out too.
        Assert.Equal(reference.Count - 1, matched);
        // Pictures swallowed by a larger chunk are not counted, so fewer than 60 may come out; the
        // lower bound keeps the test from passing on just a few comparisons.
        Assert.True(pictures >= 5, $"only {pictures} pictures came out");
    }

    /// <summary>
    /// The second library has only the basic calls, so the timing below has to hold without the
    /// optional entry points too.
    /// </summary>
    public static TheoryData<string> Libraries => new() { H263Library.Name, Path.Combine(AppContext.BaseDirectory, "libH263LibTwoCalls.so") };

    [Theory]
    [MemberData(nameof(Libraries))]
    public void EachPictureComesOutOfTheCallThatBringsItsLastByte(string name)
    {
        var library = H263Library.Get(name);
        var clip = TestVideo.Encode(Pictures.Library, Pictures.Width, Pictures.Height, 15, 12);
        var reference = Pictures.DecodeWithFfmpeg(clip, Pictures.Width, Pictures.Height)
            .Select(p => Pictures.Flip(p, Pictures.Width, Pictures.Height))
            .ToList();
        var starts = VideoFile.PictureStarts(clip);
        Assert.Equal(reference.Count, starts.Length);

        library.H263Init(Pictures.Width, Pictures.Height);
        var outdata = new byte[Pictures.Length];
        for (int i = 0; i < starts.Length; i++)
        {
            // A picture reaches to the next start code, and the last one to the end of the clip,
            // so its closing code is included.
            int end = i + 1 < starts.Length ? starts[i + 1] : clip.Length;
            // The picture in two pieces, as reads may cut it: only the second completes it.
            int half = starts[i] + (end - starts[i]) / 2;
            var first = clip[starts[i]..half];
            var second = clip[half..end];
            // The first half must be held and not reported. If pictures came out one call late,
            // this would return the previous picture for i of 1 or more, and the comparison below
            // would fail as well.
            Assert.Equal(H263Library.NoPicture, library.H263Decompress(first, first.Length, outdata, outdata.Length));
            Assert.Equal(H263Library.Picture, library.H263Decompress(second, second.Length, outdata, outdata.Length));
            Assert.True(Pictures.Psnr(outdata, reference[i]) >= 60, $"picture {i} is not the one just sent");
        }
        library.H263Release();
    }

    /// <summary>
    /// Missing optional entry points do not stop the library from loading; they show in the Has
    /// properties, and constructing a decoder or encoder is what throws. The last assertion is the
    /// counterpart: the shared library does have them.
    /// </summary>
    [Fact]
    public void ALibraryWithOnlyTheTwoBasicCallsLoadsWithoutItsExtras()
    {
        var library = H263Library.Load(Path.Combine(AppContext.BaseDirectory, "libH263LibTwoCalls.so"));
        Assert.False(library.HasDecoders);
        Assert.False(library.HasEncoders);
        Assert.Contains("no decoders", Assert.Throws<NotSupportedException>(() => new H263Decoder(library, 176, 144)).Message);
        Assert.Contains("no encoder", Assert.Throws<NotSupportedException>(() => new H263Encoder(library, 176, 144, 15, 10)).Message);
        Assert.True(Pictures.Library.HasDecoderFormats && Pictures.Library.HasEncoders);
    }

    [Fact]
    public void BytesWithoutAStartCodeAreDroppedInsteadOfHeld()
    {
        using var decoder = new H263Decoder(Pictures.Library, Pictures.Width, Pictures.Height);
        var output = new byte[Pictures.Length];
        var junk = new byte[1 << 20];
        // A start code begins with zero bytes, so a buffer filled with 0xA7 cannot contain one,
        // not even across the border between two calls.
        junk.AsSpan().Fill(0xA7);
        long before = Environment.WorkingSet;
        for (int i = 0; i < 256; i++)
        {
            Assert.Equal(H263Library.NoPicture, decoder.Decode(junk, output));
        }
        // The working set covers the whole process and moves for other reasons too, which is why
        // the limit is a generous 64 MB against the 256 MB fed in.
        long grown = Environment.WorkingSet - before;
        // 256 MB went in; a held stream would have grown the process by about as much.
        Assert.True(grown < 64L << 20, $"the process grew by {grown >> 20} MB");

        // The stream goes on with the next picture.
        var clip = TestVideo.Encode(Pictures.Library, Pictures.Width, Pictures.Height, 15, 2);
        Assert.Equal(H263Library.Picture, decoder.Decode(clip, output));
    }

    [Fact]
    public void AnRgbaDecoderWritesTheSamePictureAsOpaqueRedGreenBlue()
    {
        var clip = TestVideo.Encode(Pictures.Library, Pictures.Width, Pictures.Height, 15, 3);
        using var bgrDecoder = new H263Decoder(Pictures.Library, Pictures.Width, Pictures.Height);
        using var rgbaDecoder = new H263Decoder(Pictures.Library, Pictures.Width, Pictures.Height, H263Library.FormatRgba32);
        var bgr = new byte[Pictures.Length];
        var rgba = new byte[Pictures.Width * Pictures.Height * 4];
        Assert.Equal(H263Library.Picture, bgrDecoder.Decode(clip, bgr));
        // The three-byte buffer is too small for four bytes per pixel. The refusal must leave the
        // decoder usable, as the next line sends the same clip again with a buffer that fits.
        Assert.Equal(H263Library.BadArgument, rgbaDecoder.Decode(clip, bgr));
        Assert.Equal(H263Library.Picture, rgbaDecoder.Decode(clip, rgba));
        int differing = 0;
        for (int j = 0; j < Pictures.Width * Pictures.Height; j++)
        {
            // Alpha is the fourth byte of a pixel and must be fully opaque.
            Assert.Equal(255, rgba[j * 4 + 3]);
            for (int c = 0; c < 3; c++)
            {
                // The channel orders are mirrored: c = 0 is red in RGBA and sits at offset 2 in
                // BGR. Differences up to 2 are taken as rounding of the colour conversion, and
                // larger ones are counted against a limit of 1013 (101376 / 100).
                differing += Math.Abs(rgba[j * 4 + c] - bgr[j * 3 + 2 - c]) > 2 ? 1 : 0;
            }
        }
        Assert.True(differing < Pictures.Width * Pictures.Height / 100, $"{differing} channels differ");
        Assert.Throws<ArgumentException>(() => new H263Decoder(Pictures.Library, 176, 144, format: 7));
    }

    [Fact]
    public void PicturesComeOutBlueGreenRedWithTheBottomRowFirst()
    {
        // A single coloured corner makes the picture asymmetric both ways, so a vertical flip, a
        // mirrored row or swapped channels each change one of the sampled pixels.
        const int width = 176, height = 144, corner = 32;
        var picture = new byte[width * height * 3];
        picture.AsSpan().Fill(128);
        for (int y = 0; y < corner; y++)
        {
            for (int x = 0; x < corner; x++)
            {
                // Top-left corner in red: bytes blue 0, green 0, red 255.
                picture[(y * width + x) * 3 + 0] = 0;
                picture[(y * width + x) * 3 + 1] = 0;
                picture[(y * width + x) * 3 + 2] = 255;
            }
        }
        using var encoder = new H263Encoder(Pictures.Library, width, height, 15, gop: 10, quantizer: 2);
        // There is room for two coded pictures at their largest, because the second is appended
        // behind the first.
        var coded = new byte[encoder.MaxPictureLength * 2];
        int length = encoder.Encode(picture, coded);
        length += encoder.Encode(picture, coded.AsSpan(length));

        using var decoder = new H263Decoder(Pictures.Library, width, height);
        var output = new byte[picture.Length];
        Assert.Equal(H263Library.Picture, decoder.Decode(coded.AsSpan(0, length), output));

        // Rows are counted from the bottom because that is how the output lies in memory; row 0 is
        // the lowest line of the image.
        byte[] Pixel(int column, int rowFromBottom) => output.AsSpan((rowFromBottom * width + column) * 3, 3).ToArray();
        // The middle of the red corner is column 16, row 127 from the bottom (144 - 1 - 16). The
        // two grey samples lie where red would land if the rows or the columns were reversed.
        AssertNear([0, 0, 255], Pixel(corner / 2, height - 1 - corner / 2));
        AssertNear([128, 128, 128], Pixel(corner / 2, corner / 2));
        AssertNear([128, 128, 128], Pixel(width - 1 - corner / 2, height - 1 - corner / 2));
    }

    /// <summary>
    /// Coding is lossy, so each channel may be off by up to 12, far less than the distance between
    /// red and grey.
    /// </summary>
    private static void AssertNear(byte[] expected, byte[] actual)
    {
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Math.Abs(expected[i] - actual[i]) <= 12, $"expected about {string.Join(",", expected)}, got {string.Join(",", actual)}");
        }
    }

    [Fact]
    public void APictureOfAnotherSizeIsRefusedAndThePreviousOneKept()
    {
        var qcif = TestVideo.Encode(Pictures.Library, 176, 144, 15, 4);
        var cif = TestVideo.Encode(Pictures.Library, Pictures.Width, Pictures.Height, 15, 4);
        using var decoder = new H263Decoder(Pictures.Library, 176, 144);
        var output = new byte[176 * 144 * 3];

        Assert.Equal(H263Library.Picture, decoder.Decode(qcif, output));
        // A copy is needed, as later calls write to the same output array.
        var kept = output.ToArray();
        // The decoder was set up for 176x144, so the larger stream yields no picture and must not
        // touch the output.
        Assert.Equal(H263Library.NoPicture, decoder.Decode(cif, output));
        Assert.Equal(kept, output);
        // Back at the initialised size, pictures come out again: the first picture, not the last one kept.
        Assert.Equal(H263Library.Picture, decoder.Decode(qcif.AsSpan(0, VideoFile.PictureStarts(qcif)[1]), output));
        // kept holds the last of the four pictures and only the first was sent just now, so equal
        // bytes would mean that a stale picture had been returned.
        Assert.NotEqual(kept, output);
    }

    /// <summary>
    /// In both rows the array itself is large enough and only the stated output count is short, by
    /// one byte or entirely, so the count alone must cause the refusal.
    /// </summary>
    public static TheoryData<int, int, int, int> RefusedBuffers => new()
    {
        // input count, input array, output count, output array
        { 10, 20, Pictures.Length - 1, Pictures.Length },
        { 10, 20, 0, Pictures.Length },
    };

    [Theory]
    [MemberData(nameof(RefusedBuffers))]
    public void AnOutputTooSmallForAPictureIsRefusedUntouched(int count, int inputLength, int ocount, int outputLength)
    {
        var clip = TestVideo.Encode(Pictures.Library, Pictures.Width, Pictures.Height, 15, 2);
        var input = clip.AsSpan(0, Math.Max(count, inputLength)).ToArray();
        var output = new byte[outputLength];
        // The marker value makes any write visible, including one made before the refusal.
        output.AsSpan().Fill(0xA5);
        var library = Pictures.Library;
        library.H263Init(Pictures.Width, Pictures.Height);
        Assert.Equal(H263Library.BadArgument, library.H263Decompress(input, count, output, ocount));
        Assert.All(output, b => Assert.Equal(0xA5, b));
        library.H263Release();
    }

    [Fact]
    public void CountsPastTheArraysAreRefusedBeforeTheNativeCall()
    {
        var library = Pictures.Library;
        // Each call breaks one count only: 5 bytes claimed from an array of 4, then 11 from an
        // output of 10. The exception is raised in managed code, so native code never sees a count
        // beyond its array.
        Assert.Throws<ArgumentOutOfRangeException>(() => library.H263Decompress(new byte[4], 5, new byte[Pictures.Length], Pictures.Length));
        Assert.Throws<ArgumentOutOfRangeException>(() => library.H263Decompress(new byte[4], 4, new byte[10], 11));
    }

    [Fact]
    public void WithoutH263InitOrWithASizeItCannotTakeNothingIsDecoded()
    {
        var library = Pictures.Library;
        var clip = TestVideo.Encode(library, Pictures.Width, Pictures.Height, 15, 3);
        var output = new byte[Pictures.Length];
        // Clears any decoder an earlier H263Init left on this thread; otherwise the first check
        // could find one in place.
        library.H263Release();
        Assert.Equal(H263Library.BadArgument, library.H263Decompress(clip, clip.Length, output, output.Length));
        // H263Init does not throw on a bad size. The failure shows only when decoding returns
        // BadArgument, unlike the H263Decoder constructor, which throws at once.
        library.H263Init(0, 288);
        Assert.Equal(H263Library.BadArgument, library.H263Decompress(clip, clip.Length, output, output.Length));
        Assert.Throws<ArgumentException>(() => new H263Decoder(library, 5000, 288));
    }

    [Fact]
    public void EachThreadHasItsOwnDecoder()
    {
        var library = Pictures.Library;
        var clip = TestVideo.Encode(library, 176, 144, 15, 3);
        library.H263Init(176, 144);
        // Were the decoder shared, this would switch it to 352x288 and the 176x144 clip below
        // would be refused for its size. Join makes sure the other H263Init has finished before
        // decoding starts.
        var other = new Thread(() => library.H263Init(Pictures.Width, Pictures.Height));
        other.Start();
        other.Join();
        var output = new byte[176 * 144 * 3];
        Assert.Equal(H263Library.Picture, library.H263Decompress(clip, clip.Length, output, output.Length));
        library.H263Release();
    }

    /// <summary>
    /// The first name cannot be opened at all; the second is a real library that loads but lacks
    /// the expected function. Both must end in the same exception type, told apart by the message.
    /// </summary>
    public static TheoryData<string, string> MissingLibraries => new()
    {
        { "/nonexistent/libH263Lib.so", "cannot be loaded" },
        { "libc.so.6", "no entry point H263Init" },
    };

    [Theory]
    [MemberData(nameof(MissingLibraries))]
    public void ALibraryThatCannotBeLoadedIsNotSupported(string name, string message)
    {
        var e = Assert.Throws<NotSupportedException>(() => H263Library.Load(name));
        Assert.Contains(message, e.Message);
    }
}
