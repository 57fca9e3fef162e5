namespace RingRun.Tools;

/// <summary>What the host does after <see cref="GameScriptRunner.Next"/>.</summary>
public enum GameScriptStep
{
    /// <summary>The scene advanced one frame: draw it.</summary>
    Frame,
    /// <summary>Draw the scene as it is and save the picture to <see cref="GameScriptRunner.ShotFile"/>.</summary>
    Shot,
    /// <summary>The script has ended (a quit, or its last line).</summary>
    Done,
}
