using StbImageSharp;
using StbImageWriteSharp;

namespace Planetsmith.Engine;

/// <summary>Image operations on textures.</summary>
public static class TextureImaging
{
    public static byte[] EncodeToPNG(this Texture2D tex) => ImageCodec.EncodePng(tex.width, tex.height, tex.Pixels);

    public static byte[] EncodeToJPG(this Texture2D tex, int quality = 75) => ImageCodec.EncodeJpg(tex.width, tex.height, tex.Pixels, quality);

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG and applies; false (texture unchanged) when the bytes are not an image.</summary>
    public static bool LoadImage(this Texture2D tex, byte[] data)
    {
        DecodedImage img;
        try
        {
            img = ImageCodec.Decode(data);
        }
        catch (InvalidDataException)
        {
            return false;
        }
        tex.Replace(img.Width, img.Height, img.Pixels);
        tex.Apply();
        return true;
    }

    /// <summary>
    /// Point-samples the texture to a new size in place: target (x, y) takes source column
    /// trunc(x · (w ÷ newWidth)) and row trunc(y · (h ÷ newHeight)), the ratios in single precision.
    /// </summary>
    public static void ResizePoint(this Texture2D tex, int newWidth, int newHeight)
    {
        var result = PointResampler.Resample(tex.Pixels, tex.width, tex.height, newWidth, newHeight);
        tex.Replace(newWidth, newHeight, result);
        tex.Apply();
    }
}
