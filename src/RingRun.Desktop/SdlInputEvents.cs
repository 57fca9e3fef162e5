using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace RingRun.Desktop;

/// <summary>
/// Mouse-button and game-controller events as SDL reports them, in order. Polling once a
/// frame misses a press and release that fall in the same frame (a touchpad tap, a quick
/// button tap); an event watch on MonoGame's SDL sees every one.
/// </summary>
public sealed unsafe class SdlInputEvents : IDisposable
{
    public enum Kind : byte { Mouse, PadButton, PadAxis }

    /// <summary>Mouse: X, Y in window pixels. Pad button: Code is SDL's button number. Pad axis: Code is the axis, X its value.</summary>
    public readonly record struct Event(Kind Kind, bool Down, int X, int Y, int Code);

    private const uint KeyDown = 0x300;
    private const int F11Scancode = 68;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const uint ControllerAxisMotion = 0x650;
    private const uint ControllerButtonDown = 0x651;
    private const uint ControllerButtonUp = 0x652;
    private const byte LeftButton = 1;
    /// <summary>SDL's id for mouse events it makes up from touches; TouchPanel reports those fingers itself.</summary>
    private const uint TouchMouseId = uint.MaxValue;
    private const int Capacity = 128;

    private static SdlInputEvents? _installed;

    private readonly Lock _gate = new();
    private readonly Event[] _queue = new Event[Capacity];
    private readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void> _delWatch;
    private int _count;
    private int _fullScreenPresses;

    private SdlInputEvents(nint delWatch) =>
        _delWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void>)delWatch;

    /// <summary>Watches SDL's events once SDL is running (after the window exists); null when SDL cannot be reached.</summary>
    public static SdlInputEvents? TryInstall()
    {
        if (_installed != null) return _installed;
        var add = SdlLibrary.Export("SDL_AddEventWatch");
        var del = SdlLibrary.Export("SDL_DelEventWatch");
        if (add == 0 || del == 0) return null;
        var watcher = new SdlInputEvents(del);
        _installed = watcher;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void>)add)(&Watch, 0);
        return watcher;
    }

    /// <summary>
    /// Whether F11 went down (not a key repeat) since the last call. Told by SDL's own event,
    /// because the key's release may be lost while the window changes to full screen, and a
    /// key state read afterwards would hold it down for good.
    /// </summary>
    public bool TakeFullScreenPress() => Interlocked.Exchange(ref _fullScreenPresses, 0) > 0;

    /// <summary>Copies the events since the last call into the span; returns how many.</summary>
    public int Drain(Span<Event> into)
    {
        lock (_gate)
        {
            var n = Math.Min(_count, into.Length);
            _queue.AsSpan(0, n).CopyTo(into);
            // What did not fit stays for the next call, oldest first.
            _queue.AsSpan(n, _count - n).CopyTo(_queue);
            _count -= n;
            return n;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Watch(nint userdata, nint e)
    {
        var self = _installed;
        if (self == null || e == 0) return 1;
        var type = *(uint*)e;
        Event ev;
        switch (type)
        {
            case KeyDown:
                // SDL_KeyboardEvent: type, timestamp, windowID (u32 each), state, repeat, 2 pad (u8 each), then the keysym's scancode (i32).
                if (*(byte*)(e + 13) == 0 && *(int*)(e + 16) == F11Scancode) Interlocked.Increment(ref self._fullScreenPresses);
                return 1;
            case MouseButtonDown or MouseButtonUp:
            {
                // SDL_MouseButtonEvent: type, timestamp, windowID, which (u32 each), button, state, clicks, pad (u8 each), x, y (i32).
                var which = *(uint*)(e + 12);
                var button = *(byte*)(e + 16);
                if (button != LeftButton || which == TouchMouseId) return 1;
                ev = new Event(Kind.Mouse, type == MouseButtonDown, *(int*)(e + 20), *(int*)(e + 24), 0);
                break;
            }
            case ControllerButtonDown or ControllerButtonUp:
                // SDL_ControllerButtonEvent: type, timestamp (u32), which (i32), button, state (u8).
                ev = new Event(Kind.PadButton, type == ControllerButtonDown, 0, 0, *(byte*)(e + 12));
                break;
            case ControllerAxisMotion:
                // SDL_ControllerAxisEvent: type, timestamp (u32), which (i32), axis (u8), 3 pad bytes, value (i16).
                ev = new Event(Kind.PadAxis, false, *(short*)(e + 16), 0, *(byte*)(e + 12));
                break;
            default:
                return 1;
        }
        lock (self._gate)
        {
            // Only a stuck device fills a frame; the newest event takes the last slot so the final state stays right.
            if (self._count == Capacity) self._count--;
            self._queue[self._count++] = ev;
        }
        return 1;
    }

    public void Dispose()
    {
        if (_installed != this) return;
        _delWatch(&Watch, 0);
        _installed = null;
    }
}
