using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using RingRun.Engine;

namespace RingRun.Desktop;

/// <summary>
/// Mouse, touch and pad events turned into the scene's edges: pointers on the canvas, pad
/// buttons and axes through the control bindings. With SDL's events every press is seen;
/// without them the mouse and pad are read once a frame.
/// </summary>
public sealed class PointerInput
{
    /// <summary>Touch ids are never negative, so the mouse cannot collide with a finger.</summary>
    private const int MousePointer = -1;

    private readonly SdlInputEvents? _events;
    private readonly SdlInputEvents.Event[] _drained = new SdlInputEvents.Event[64];
    private bool _mouseDown;

    /// <param name="events">SDL's events when they can be had; otherwise the mouse and pad are polled once a frame.</param>
    public PointerInput(SdlInputEvents? events) => _events = events;

    public void Update(Scene scene, Rectangle viewport, in MouseState mouse, ControlBindings controls)
    {
        var edges = scene.Input.Edges;
        if (_events != null)
        {
            int n;
            while ((n = _events.Drain(_drained)) > 0)
                for (var i = 0; i < n; i++)
                {
                    var e = _drained[i];
                    switch (e.Kind)
                    {
                        case SdlInputEvents.Kind.Mouse: MouseButton(edges, viewport, e.Down, e.X, e.Y); break;
                        case SdlInputEvents.Kind.PadButton: controls.PadButton(e.Code, e.Down); break;
                        case SdlInputEvents.Kind.PadAxis: controls.PadAxis(e.Code, e.X); break;
                    }
                }
        }
        else
        {
            MouseButton(edges, viewport, mouse.LeftButton == ButtonState.Pressed, mouse.X, mouse.Y);
            controls.PollPad(GamePad.GetState(PlayerIndex.One));
        }

        var touches = TouchPanel.GetState();
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var p = Letterbox.ToCanvas(viewport, t.Position);
            if (t.State == TouchLocationState.Pressed) edges.Pointer(t.Id, true, p);
            else if (t.State is TouchLocationState.Released or TouchLocationState.Invalid) edges.Pointer(t.Id, false, p);
        }
    }

    private void MouseButton(InputEdges edges, Rectangle viewport, bool down, int x, int y)
    {
        if (down == _mouseDown) return;
        _mouseDown = down;
        edges.Pointer(MousePointer, down, Letterbox.ToCanvas(viewport, new Vector2(x, y)));
    }
}
