namespace Planetsmith.Video;

/// <summary>The pictures of one H.263 elementary stream, in order, each as its coded bytes.</summary>
public interface IPictureSource : IDisposable
{
    /// <summary>The next coded picture; valid until the next call.</summary>
    ReadOnlyMemory<byte> Next();
}
