using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace RingRun.Desktop;

/// <summary>Writes the back buffer as drawn so far this frame (before it is presented) to a PNG file.</summary>
public static class Screenshot
{
    public static void Save(GraphicsDevice device, string path)
    {
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var pixels = new Color[w * h];
        device.GetBackBufferData(pixels);
        // The back buffer's alpha is whatever blending left there; a picture of the screen is opaque.
        for (var i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        using var texture = new Texture2D(device, w, h, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        RingRun.Engine.CrashSafeFile.Write(Path.GetFullPath(path), stream => texture.SaveAsPng(stream, w, h));
    }
}
