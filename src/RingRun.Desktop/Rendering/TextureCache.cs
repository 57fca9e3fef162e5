using Microsoft.Xna.Framework.Graphics;
using RingRun.Engine;

namespace RingRun.Desktop.Rendering;

/// <summary>
/// Pictures from the content folder by their content-relative name, loaded on first use and
/// premultiplied on load. A name that is missing or leaves the folder is logged once and
/// then draws nothing.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _monochrome = new(StringComparer.Ordinal);
    private readonly GraphicsDevice _device;
    private readonly string _contentRoot;
    private readonly PictureDecoder? _decoded;

    /// <param name="decoded">Pictures decoded ahead, off the main thread; null to decode each at first use.</param>
    public TextureCache(GraphicsDevice device, string contentRoot, PictureDecoder? decoded = null)
    {
        _device = device;
        _contentRoot = contentRoot;
        _decoded = decoded;
    }

    /// <summary>Where a picture that cannot be loaded is told of.</summary>
    public Log? Log { get; set; }

    /// <summary>
    /// Hands the graphics device every picture already decoded, the largest first, until
    /// <paramref name="stop"/> says so: for the time the window waits on the content anyway.
    /// A picture that could not be decoded is left to its first use, which says what is wrong.
    /// </summary>
    public void Preload(Func<bool> stop)
    {
        if (_decoded == null) return;
        while (!stop() && _decoded.TakeDecoded() is var (relative, picture))
        {
            if (picture == null || _textures.ContainsKey(relative)) continue;
            _textures[relative] = Upload(picture);
        }
    }

    private Texture2D Upload(PictureDecoder.Picture picture)
    {
        var texture = new Texture2D(_device, picture.Width, picture.Height, false, SurfaceFormat.Color);
        texture.SetData(picture.Rgba);
        return texture;
    }

    public Texture2D? Get(string relative)
    {
        if (string.IsNullOrEmpty(relative)) return null;
        if (_textures.TryGetValue(relative, out var t)) return t;
        t = Load(relative);
        _textures[relative] = t;
        return t;
    }

    /// <summary>
    /// The picture in its own light and shade only, white at its brightest, for drawing tinted
    /// with one colour (the colour-safe palette): it keeps its shape and detail, the tint alone
    /// says what it is. Made once per picture.
    /// </summary>
    public Texture2D? GetMonochrome(string relative)
    {
        if (_monochrome.TryGetValue(relative, out var m)) return m;
        var source = Get(relative);
        if (source != null)
        {
            var texels = new Microsoft.Xna.Framework.Color[source.Width * source.Height];
            source.GetData(texels);
            var brightest = 1e-3f;
            foreach (var t in texels)
                if (t.A > 127) brightest = MathF.Max(brightest, Luminance(t) / t.A);
            for (var i = 0; i < texels.Length; i++)
            {
                var t = texels[i];
                if (t.A == 0) continue;
                // Lifted so the darkest shade still reads as the tint, not as black.
                var light = 0.6f + 0.4f * MathF.Min(1f, Luminance(t) / t.A / brightest);
                var v = (byte)MathF.Round(light * t.A);
                texels[i] = new Microsoft.Xna.Framework.Color(v, v, v, t.A);
            }
            m = new Texture2D(_device, source.Width, source.Height, false, SurfaceFormat.Color);
            m.SetData(texels);
        }
        _monochrome[relative] = m;
        return m;
    }

    private static float Luminance(Microsoft.Xna.Framework.Color premultiplied) =>
        0.2126f * premultiplied.R + 0.7152f * premultiplied.G + 0.0722f * premultiplied.B;

    private Texture2D? Load(string relative)
    {
        var path = ContentPaths.Resolve(_contentRoot, relative);
        if (path == null)
        {
            Log?.Error($"picture \"{relative}\" is outside the content folder");
            return null;
        }
        if (_decoded?.Take(relative) is { } picture) return Upload(picture);
        try
        {
            using var stream = File.OpenRead(path);
            return Texture2D.FromStream(_device, stream, DefaultColorProcessors.PremultiplyAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log?.Error($"picture \"{relative}\" could not be loaded: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) t?.Dispose();
        _textures.Clear();
        foreach (var t in _monochrome.Values) t?.Dispose();
        _monochrome.Clear();
    }
}
