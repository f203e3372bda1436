/*
 * Tests the producing side of the video code: the generated test clip, the H.263 encoder, files
 * played as endless streams and the header check for intra pictures. TestVideo yields one coded
 * picture per call to Next, VideoFile finds pictures by their start codes and replays them, and
 * H263Picture.IsIntra judges a picture from its first bytes. The file tests write temporary files
 * and delete them even when an assertion fails.
 */
namespace Planetsmith.Video.Tests;

public class StreamTests
{
    [Fact]
    public void TheTestVideoStartsEveryPictureWithAStartCodeAndMoves()
    {
        using var video = new TestVideo(Pictures.Library, 176, 144, 15);
        var first = video.Next().ToArray();
        var second = video.Next().ToArray();
        // Exactly one start, at offset 0: each call returns one whole picture with nothing in
        // front of it.
        Assert.Equal([0], VideoFile.PictureStarts(first));
        Assert.Equal([0], VideoFile.PictureStarts(second));
        // The first picture stands alone (intra); the next only codes what changed.
        Assert.True(second.Length < first.Length);

        // The pattern is rendered directly as well, since a small second picture could also come
        // from an image that stands still.
        var pattern = new TestPattern(176, 144);
        var a = new byte[pattern.Length];
        var b = new byte[pattern.Length];
        pattern.Render(0, a);
        pattern.Render(1, b);
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void AVideoFilePlaysItsPicturesInALoop()
    {
        var clip = TestVideo.Encode(Pictures.Library, 176, 144, 15, 5);
        var starts = VideoFile.PictureStarts(clip);
        Assert.Equal(5, starts.Length);
        // The encoder ends every picture; a file from elsewhere may not, and gets the ends when played.
        var pictures = starts.Select((start, i) => clip[start..(i + 1 < starts.Length ? starts[i + 1] : clip.Length)]).ToList();
        Assert.All(pictures, picture => Assert.True(VideoFile.EndsSequence(picture)));
        // Drops the three-byte end code from each picture to imitate a file whose encoder does not
        // write it.
        var bare = pictures.SelectMany(picture => picture[..^3]).ToArray();
        string path = Path.GetTempFileName();
        try
        {
            // Bytes before the first picture are not part of any.
            File.WriteAllBytes(path, [0x12, 0x34, .. bare]);
            var file = VideoFile.Load(path);
            Assert.Equal(5, file.PictureCount);
            using var reader = file.Open();
            // Six reads from five pictures force one wrap, so the sixth must equal the first.
            var played = Enumerable.Range(0, 6).Select(_ => reader.Next().ToArray()).ToList();
            // Equality with the clip shows that the end codes were put back and the two stray
            // leading bytes left out.
            Assert.Equal(clip, played.Take(5).SelectMany(p => p).ToArray());
            Assert.Equal(played[0], played[5]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void AFileWithoutPicturesIsRefused()
    {
        string path = Path.GetTempFileName();
        try
        {
            // Setting the lowest bit makes every byte non-zero, so no start code can occur in the
            // data.
            File.WriteAllBytes(path, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i | 1))]);
            var e = Assert.Throws<InvalidDataException>(() => VideoFile.Load(path));
            Assert.Contains("not an H.263 elementary stream", e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Each row departs in one value from 352x288 at 15 pictures per second with a gop of 30: two
    /// widths, a rate below and one above the range, and a gop of zero.
    /// </summary>
    public static TheoryData<int, int, int, int> RefusedEncoders => new()
    {
        { 350, 288, 15, 30 },
        { 4000, 288, 15, 30 },
        { 352, 288, 0, 30 },
        { 352, 288, 31, 30 },
        { 352, 288, 15, 0 },
    };

    [Theory]
    [MemberData(nameof(RefusedEncoders))]
    public void TheEncoderRefusesSizesAndRatesH263CannotCarry(int width, int height, int fps, int gop)
    {
        Assert.Throws<ArgumentException>(() => new H263Encoder(Pictures.Library, width, height, fps, gop));
    }

    [Fact]
    public void ASizeOutsideBaselineH263IsCodedAsH263PlusAndDecodes()
    {
        // 320x240 is not one of the standard H.263 picture formats, so its size has to travel in
        // the extended header, which the decoder must understand as well.
        var clip = TestVideo.Encode(Pictures.Library, 320, 240, 15, 3);
        using var decoder = new H263Decoder(Pictures.Library, 320, 240);
        var output = new byte[320 * 240 * 3];
        Assert.Equal(H263Library.Picture, decoder.Decode(clip, output));
    }

    public static TheoryData<int, int> Sizes => new()
    {
        { 176, 144 }, // baseline
        { 320, 240 }, // extended picture type
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void IntraPicturesAreToldFromTheirHeaders(int width, int height)
    {
        const int fps = 10;
        using var video = new TestVideo(H263Library.Shared, width, height, fps);
        // Next moves the video on, so ToList matters: it draws the 40 pictures once and in order.
        // At 10 per second, intra pictures are expected at 0 and 20.
        var intra = Enumerable.Range(0, 4 * fps).Select(_ => H263Picture.IsIntra(video.Next().Span)).ToList();
        // An intra picture every two seconds, from the first.
        Assert.Equal(Enumerable.Range(0, 4 * fps).Select(i => i % (2 * fps) == 0), intra);
        // A start code followed only by zeros and a run too short to hold a header must both give
        // false, not an exception.
        Assert.False(H263Picture.IsIntra([0, 0, 0x80, 0, 0, 0, 0, 0, 0, 0]));
        Assert.False(H263Picture.IsIntra([1, 2, 3]));
    }
}
