using Microsoft.Xna.Framework;
using RingRun.Engine;

namespace RingRun.Desktop;

/// <summary>The largest 9:16 rectangle centred in the window; the game is drawn only inside it.</summary>
public static class Letterbox
{
    public static Rectangle Fit(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        int vw, vh;
        // Compare in integers so an exact 9:16 window is never shaved by a rounding pixel.
        if ((long)w * UiRect.CanvasHeight > (long)h * UiRect.CanvasWidth)
        {
            vh = h;
            vw = Math.Clamp((int)MathF.Round(h * UiRect.CanvasWidth / UiRect.CanvasHeight), 1, w);
        }
        else
        {
            vw = w;
            vh = Math.Clamp((int)MathF.Round(w * UiRect.CanvasHeight / UiRect.CanvasWidth), 1, h);
        }
        return new Rectangle((w - vw) / 2, (h - vh) / 2, vw, vh);
    }

    /// <summary>A window pixel as a point of the 1080 × 1920 canvas (outside 0..size when in a bar).</summary>
    public static System.Numerics.Vector2 ToCanvas(Rectangle viewport, Vector2 windowPixel) => new(
        (windowPixel.X - viewport.X) * UiRect.CanvasWidth / viewport.Width,
        (windowPixel.Y - viewport.Y) * UiRect.CanvasHeight / viewport.Height);
}
