using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace RingRun.Desktop;

/// <summary>
/// Left-button presses and releases as SDL reports them, in order. Polling the mouse once a
/// frame misses a press and release that fall in the same frame, which is what a touchpad tap
/// sends; an event watch on MonoGame's SDL sees every one.
/// </summary>
public sealed unsafe class SdlMouseButtons : IDisposable
{
    public readonly record struct Press(bool Down, int X, int Y);

    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;
    /// <summary>SDL's id for mouse events it makes up from touches; TouchPanel reports those fingers itself.</summary>
    private const uint TouchMouseId = uint.MaxValue;
    private const int Capacity = 64;

    private static SdlMouseButtons? _installed;

    private readonly Lock _gate = new();
    private readonly Press[] _queue = new Press[Capacity];
    private readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void> _delWatch;
    private int _count;

    private SdlMouseButtons(nint delWatch) =>
        _delWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void>)delWatch;

    /// <summary>Watches SDL's events once SDL is running (after the window exists); null when SDL cannot be reached.</summary>
    public static SdlMouseButtons? TryInstall()
    {
        if (_installed != null) return _installed;
        var add = SdlLibrary.Export("SDL_AddEventWatch");
        var del = SdlLibrary.Export("SDL_DelEventWatch");
        if (add == 0 || del == 0) return null;
        var watcher = new SdlMouseButtons(del);
        _installed = watcher;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void>)add)(&Watch, 0);
        return watcher;
    }

    /// <summary>Copies the presses since the last call into the span; returns how many.</summary>
    public int Drain(Span<Press> into)
    {
        lock (_gate)
        {
            var n = Math.Min(_count, into.Length);
            _queue.AsSpan(0, n).CopyTo(into);
            _count = 0;
            return n;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Watch(nint userdata, nint e)
    {
        var self = _installed;
        if (self == null || e == 0) return 1;
        var type = *(uint*)e;
        if (type != MouseButtonDown && type != MouseButtonUp) return 1;
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (u32 each), button, state, clicks, pad (u8 each), x, y (i32).
        var which = *(uint*)(e + 12);
        var button = *(byte*)(e + 16);
        if (button != LeftButton || which == TouchMouseId) return 1;
        var press = new Press(type == MouseButtonDown, *(int*)(e + 20), *(int*)(e + 24));
        lock (self._gate)
        {
            // Only a stuck device fills a frame; the newest press takes the last slot so the final state stays right.
            if (self._count == Capacity) self._count--;
            self._queue[self._count++] = press;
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
