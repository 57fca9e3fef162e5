using RingRun.Engine;

namespace RingRun.Presentation;

/// <summary>A named sound effect: the clip (a WAV file of the content folder) and its loudness relative to the effects source.</summary>
public sealed class Sound
{
    public string name { get; set; } = "";
    [ContentFile]
    public string clip { get; set; } = "";
    [ContentRange(0, 1)]
    public float volumeScale { get; set; } = 1f;
}
