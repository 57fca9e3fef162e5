namespace RingRun.Engine;

public enum AudioRequestKind
{
    /// <summary>Start the source's clip from its beginning, replacing what the source was playing.</summary>
    Play,
    /// <summary>Stop what the source is playing.</summary>
    Stop,
    /// <summary>Play a clip once over whatever the source is playing; shots never cut each other off.</summary>
    OneShot,
    /// <summary>The source's own clip goes on at a new volume (the player moved a volume setting).</summary>
    Volume,
}

/// <summary>One thing the scene asked its audio to do; the host carries it out.</summary>
public readonly record struct AudioRequest(AudioRequestKind Kind, AudioSource Source, string Clip, float Volume, bool Loop);
