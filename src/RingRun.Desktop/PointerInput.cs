using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using RingRun.Engine;

namespace RingRun.Desktop;

/// <summary>Mouse and touch presses turned into canvas pointers for the scene's buttons.</summary>
public sealed class PointerInput
{
    /// <summary>Touch ids are never negative, so the mouse cannot collide with a finger.</summary>
    private const int MousePointer = -1;

    private bool _mouseDown;

    public void Update(Scene scene, Rectangle viewport, in MouseState mouse, bool windowActive)
    {
        // The click that only brings the window to the front should not also press a button.
        var down = windowActive && mouse.LeftButton == ButtonState.Pressed;
        if (down != _mouseDown)
        {
            _mouseDown = down;
            var p = Letterbox.ToCanvas(viewport, new Vector2(mouse.X, mouse.Y));
            if (down) scene.Input.PointerDown(scene, MousePointer, p);
            else scene.Input.PointerUp(scene, MousePointer, p);
        }

        var touches = TouchPanel.GetState();
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var p = Letterbox.ToCanvas(viewport, t.Position);
            if (t.State == TouchLocationState.Pressed) scene.Input.PointerDown(scene, t.Id, p);
            else if (t.State is TouchLocationState.Released or TouchLocationState.Invalid) scene.Input.PointerUp(scene, t.Id, p);
        }
    }
}
