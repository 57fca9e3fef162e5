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
    private readonly GraphicsDevice _device;
    private readonly string _contentRoot;
    private readonly Log _log;

    private readonly PictureDecoder? _decoded;

    /// <param name="decoded">Pictures decoded ahead, off the main thread; null to decode each at first use.</param>
    public TextureCache(GraphicsDevice device, string contentRoot, Log log, PictureDecoder? decoded = null)
    {
        _device = device;
        _contentRoot = contentRoot;
        _log = log;
        _decoded = decoded;
    }

    public Texture2D? Get(string relative)
    {
        if (string.IsNullOrEmpty(relative)) return null;
        if (_textures.TryGetValue(relative, out var t)) return t;
        t = Load(relative);
        _textures[relative] = t;
        return t;
    }

    private Texture2D? Load(string relative)
    {
        var path = ContentPaths.Resolve(_contentRoot, relative);
        if (path == null)
        {
            _log.Error($"picture \"{relative}\" is outside the content folder");
            return null;
        }
        if (_decoded?.Take(relative) is { } picture)
        {
            var texture = new Texture2D(_device, picture.Width, picture.Height, false, SurfaceFormat.Color);
            texture.SetData(picture.Rgba);
            return texture;
        }
        try
        {
            using var stream = File.OpenRead(path);
            return Texture2D.FromStream(_device, stream, DefaultColorProcessors.PremultiplyAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Error($"picture \"{relative}\" could not be loaded: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) t?.Dispose();
        _textures.Clear();
    }
}
