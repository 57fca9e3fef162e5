namespace RingRun.Tools;

/// <summary>What one line of a game script does.</summary>
public enum GameScriptVerb
{
    /// <summary>Advance the given number of frames of exactly 1/60 s.</summary>
    Wait,
    /// <summary>Hold down a named control ("force", "spin", "pause").</summary>
    Press,
    /// <summary>Let go of a named control.</summary>
    Release,
    /// <summary>Click the button bound to an operation ("MenuUI.StartButton"), or call it.</summary>
    Click,
    /// <summary>Write the current picture to a PNG file.</summary>
    Shot,
    /// <summary>End the run.</summary>
    Quit,
}
