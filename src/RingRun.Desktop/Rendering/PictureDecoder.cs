using StbImageSharp;

namespace RingRun.Desktop.Rendering;

/// <summary>
/// Decodes the content's pictures off the main thread from the moment the program starts, so
/// that the first frame only hands the pixels to the graphics device instead of waiting on
/// PNG decoding. The pixels are those <c>Texture2D.FromStream</c> would give: RGBA with the
/// colour premultiplied by alpha, rounded down.
/// </summary>
public sealed class PictureDecoder
{
    private readonly ContentReadAhead<Picture> _pictures;

    public sealed record Picture(int Width, int Height, byte[] Rgba);

    private PictureDecoder(ContentReadAhead<Picture> pictures) => _pictures = pictures;

    /// <summary>Starts decoding every PNG under the content folder; a folder that cannot be read gives none.</summary>
    public static PictureDecoder Start(string contentRoot) => new(ContentReadAhead<Picture>.Start(contentRoot, "*.png", Decode));

    /// <summary>The decoded picture, waiting for it if need be; null when it was not decoded here (the caller loads it itself).</summary>
    public Picture? Take(string relative) => _pictures.Take(relative);

    /// <summary>
    /// One picture whose decoding has ended, the largest first, taken as <see cref="Take"/> would;
    /// null when none has ended yet. Its picture is null when it could not be decoded here.
    /// </summary>
    public (string Relative, Picture? Picture)? TakeDecoded() => _pictures.TakeDone();

    private static Picture? Decode(string file)
    {
        try
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
            var data = image.Data;
            for (var i = 0; i < data.Length; i += 4)
            {
                int a = data[i + 3];
                if (a == 255) continue;
                data[i] = (byte)(data[i] * a / 255);
                data[i + 1] = (byte)(data[i + 1] * a / 255);
                data[i + 2] = (byte)(data[i + 2] * a / 255);
            }
            return new Picture(image.Width, image.Height, data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Loaded again the usual way at first use, which reports what is wrong with it.
            return null;
        }
    }
}
