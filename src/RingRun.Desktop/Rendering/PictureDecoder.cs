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
    private readonly Dictionary<string, Task<Picture?>> _pictures = new(StringComparer.Ordinal);
    // The folder is listed on a worker too: the dictionary is this thread's once the listing has ended.
    private Task _listing = Task.CompletedTask;

    public sealed record Picture(int Width, int Height, byte[] Rgba);

    private PictureDecoder() { }

    /// <summary>Starts decoding every PNG under the content folder; a folder that cannot be read gives none.</summary>
    public static PictureDecoder Start(string contentRoot)
    {
        var decoder = new PictureDecoder();
        decoder._listing = Task.Run(() => decoder.List(contentRoot));
        return decoder;
    }

    private void List(string contentRoot)
    {
        string[] files;
        // Pictures not listed here are loaded the usual way at first use, which reports what is wrong.
        try { files = Directory.GetFiles(contentRoot, "*.png", SearchOption.AllDirectories); }
        catch (Exception e) when (e is not OutOfMemoryException) { return; }
        // The largest first: it is the one the first frame would wait for longest.
        foreach (var file in files.OrderByDescending(Length))
        {
            var name = Path.GetRelativePath(contentRoot, file).Replace('\\', '/');
            _pictures[name] = Task.Run(() => Decode(file));
        }
    }

    // A file gone or unreadable since the listing sorts last: its decoding fails and it is loaded the usual way.
    private static long Length(string file)
    {
        try { return new FileInfo(file).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>The decoded picture, waiting for it if need be; null when it was not decoded here (the caller loads it itself).</summary>
    public Picture? Take(string relative)
    {
        _listing.GetAwaiter().GetResult();
        if (!_pictures.Remove(relative, out var task)) return null;
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// One picture whose decoding has ended, the largest first, taken as <see cref="Take"/> would;
    /// null when none has ended yet. Its picture is null when it could not be decoded here.
    /// </summary>
    public (string Relative, Picture? Picture)? TakeDecoded()
    {
        if (!_listing.IsCompleted) return null;
        foreach (var (relative, task) in _pictures)
        {
            if (!task.IsCompleted) continue;
            _pictures.Remove(relative);
            return (relative, task.GetAwaiter().GetResult());
        }
        return null;
    }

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
