using RingRun.Tests.Desktop;

namespace RingRun.Tests;

/// <summary>A test that opens the game window: it runs under a virtual screen (xvfb-run) and is reported skipped where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public override string? Skip
    {
        get => base.Skip ?? (DesktopProgram.XvfbRun == null ? "no virtual screen: xvfb-run is not on PATH (CI installs it)" : null);
        set => base.Skip = value;
    }
}

/// <summary>A table of cases that each open the game window; skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public override string? Skip
    {
        get => base.Skip ?? (DesktopProgram.XvfbRun == null ? "no virtual screen: xvfb-run is not on PATH (CI installs it)" : null);
        set => base.Skip = value;
    }
}

/// <summary>
/// A test that types on the game window's keyboard: it runs the window on an X server of its
/// own (Xvfb) and presses keys there with xdotool; reported skipped where either is missing.
/// </summary>
public sealed class KeyboardFactAttribute : FactAttribute
{
    public override string? Skip
    {
        get
        {
            if (base.Skip != null) return base.Skip;
            if (VirtualKeyboard.Xvfb == null) return "no X server to type on: Xvfb is not on PATH (CI installs it)";
            if (VirtualKeyboard.Xdotool == null) return "nothing to type with: xdotool is not on PATH (CI installs it)";
            return null;
        }
        set => base.Skip = value;
    }
}

/// <summary>
/// A test that needs a disk of its own to fill up or make read-only: a small tmpfs, which only
/// root may mount. Reported skipped for anyone else, and without a virtual screen when it
/// <see cref="OpensTheWindow"/>.
/// </summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public bool OpensTheWindow { get; set; }

    public override string? Skip
    {
        get
        {
            if (base.Skip != null) return base.Skip;
            if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess) return "mounting a small tmpfs needs root on Linux";
            if (OpensTheWindow && DesktopProgram.XvfbRun == null) return "no virtual screen: xvfb-run is not on PATH (CI installs it)";
            return null;
        }
        set => base.Skip = value;
    }
}
