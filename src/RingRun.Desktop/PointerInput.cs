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

    private readonly SdlMouseButtons? _events;
    private readonly SdlMouseButtons.Press[] _presses = new SdlMouseButtons.Press[16];
    private bool _mouseDown;

    /// <param name="events">SDL's button events when they can be had; otherwise the mouse is polled once a frame.</param>
    public PointerInput(SdlMouseButtons? events) => _events = events;

    public void Update(Scene scene, Rectangle viewport, in MouseState mouse)
    {
        if (_events != null)
        {
            int n;
            while ((n = _events.Drain(_presses)) > 0)
                for (var i = 0; i < n; i++) MouseButton(scene, viewport, _presses[i].Down, _presses[i].X, _presses[i].Y);
        }
        else MouseButton(scene, viewport, mouse.LeftButton == ButtonState.Pressed, mouse.X, mouse.Y);

        var touches = TouchPanel.GetState();
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var p = Letterbox.ToCanvas(viewport, t.Position);
            if (t.State == TouchLocationState.Pressed) scene.Input.PointerDown(scene, t.Id, p);
            else if (t.State is TouchLocationState.Released or TouchLocationState.Invalid) scene.Input.PointerUp(scene, t.Id, p);
        }
    }

    private void MouseButton(Scene scene, Rectangle viewport, bool down, int x, int y)
    {
        if (down == _mouseDown) return;
        _mouseDown = down;
        var p = Letterbox.ToCanvas(viewport, new Vector2(x, y));
        if (down) scene.Input.PointerDown(scene, MousePointer, p);
        else scene.Input.PointerUp(scene, MousePointer, p);
    }
}
