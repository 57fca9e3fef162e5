namespace RingRun.Engine;

/// <summary>
/// A place sound comes from. <see cref="Clip"/> names a WAV file of the content folder
/// ("sounds/coin.wav"); the engine only records what is asked (the scene's
/// <see cref="Scene.Audio"/>) and the host plays it, or nothing when there is no sound device.
/// </summary>
public sealed class AudioSource : Component
{
    [ContentFile]
    public string Clip { get; set; } = "";
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    /// <summary>Whether the source's own clip was started and not stopped since.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Starts <see cref="Clip"/> from its beginning.</summary>
    public void Play()
    {
        IsPlaying = Clip.Length > 0;
        if (IsPlaying) Scene.Audio.Add(new AudioRequest(AudioRequestKind.Play, this, Clip, Volume, Loop));
    }

    /// <summary>Changes the volume, of the clip already sounding too, at once.</summary>
    public void SetVolume(float volume)
    {
        if (Volume == volume) return;
        Volume = volume;
        if (IsPlaying) Scene.Audio.Add(new AudioRequest(AudioRequestKind.Volume, this, Clip, Volume, Loop));
    }

    public void Stop()
    {
        IsPlaying = false;
        Scene.Audio.Add(new AudioRequest(AudioRequestKind.Stop, this, Clip, Volume, Loop));
    }

    /// <summary>Plays a clip once at the source's volume times <paramref name="volumeScale"/>, over anything already sounding.</summary>
    public void PlayOneShot(string clip, float volumeScale = 1f)
    {
        if (clip.Length == 0) return;
        Scene.Audio.Add(new AudioRequest(AudioRequestKind.OneShot, this, clip, Volume * volumeScale, false));
    }

    protected internal override void OnDisable()
    {
        // A hidden or destroyed source falls silent, as its sound would with it.
        if (IsPlaying) Stop();
    }
}
