using System.Runtime.InteropServices;

namespace RingRun.Desktop;

/// <summary>
/// The SDL library MonoGame loaded, for the few calls MonoGame does not expose. Looked up by
/// bare name, so the loader hands back the copy already in the process; a second copy would
/// be a second SDL that knows nothing of our window.
/// </summary>
public static unsafe class SdlLibrary
{
    private static readonly string[] Names = ["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.dylib"];
    private static nint _handle;
    private static bool _searched;

    /// <summary>A function of SDL, or 0 when SDL or the function cannot be found. Valid once MonoGame has started SDL.</summary>
    public static nint Export(string name)
    {
        if (!_searched)
        {
            _searched = true;
            foreach (var n in Names)
                if (NativeLibrary.TryLoad(n, typeof(SdlLibrary).Assembly, null, out _handle)) break;
        }
        return _handle != 0 && NativeLibrary.TryGetExport(_handle, name, out var f) ? f : 0;
    }

    /// <summary>The video driver SDL is using ("x11", "wayland", "windows", "offscreen"…), or null when unknown.</summary>
    public static string? CurrentVideoDriver()
    {
        var f = Export("SDL_GetCurrentVideoDriver");
        return f == 0 ? null : Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<nint>)f)());
    }

    /// <summary>
    /// Whether the mouse pointer is over one of SDL's windows (ours is the only one); true when
    /// SDL cannot say. Until the pointer has entered, its position is not where it really is.
    /// </summary>
    public static bool MouseIsOverWindow()
    {
        var f = Export("SDL_GetMouseFocus");
        return f == 0 || ((delegate* unmanaged[Cdecl]<nint>)f)() != 0;
    }

    /// <summary>Drivers that draw to no screen: SDL falls back to them when there is no display at all.</summary>
    public static bool IsHeadlessDriver(string? driver) => driver is "offscreen" or "dummy";

    /// <summary>What the game says when SDL found no display and fell back to such a driver.</summary>
    public static string NoDisplay(string? driver) =>
        $"no display to open the window on (SDL fell back to its \"{driver}\" video driver); run it in a desktop session, or under xvfb-run";
}
