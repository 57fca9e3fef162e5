using RingRun.Engine;

namespace RingRun.Presentation;

/// <summary>Plays the named sound effects. For now it only notes each request in the log.</summary>
public sealed class AudioManager : Component
{
    public static AudioManager Instance { get; private set; } = null!;

    public AudioManager() => Instance = this;

    public void PlaySound(string soundName) => Log.Info($"sound: {soundName}");
}
