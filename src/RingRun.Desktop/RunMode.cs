namespace RingRun.Desktop;

public enum RunMode
{
    /// <summary>A player at the window: real time, vsync, resizable, remembered size.</summary>
    Play,
    /// <summary>Driven by a script (a screenshot run is a tiny script): fixed 1/60 s frames, default window, no focus pauses.</summary>
    Scripted,
}
