namespace RingRun.Presentation;

/// <summary>A named sound effect: the clip (a WAV file of the content folder) and its loudness relative to the effects source.</summary>
public sealed class Sound
{
    public string name { get; set; } = "";
    public string clip { get; set; } = "";
    public float volumeScale { get; set; } = 1f;
}
