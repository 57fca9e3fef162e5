using Microsoft.Xna.Framework.Audio;

namespace RingRun.Desktop;

/// <summary>
/// Whether this machine can play sound. OpenAL fails for good once it has failed, so it is
/// tried once, before anything loads a sound; without a device the game runs silent.
/// </summary>
public sealed class AudioOutput
{
    private AudioOutput(bool available, string reason)
    {
        IsAvailable = available;
        Reason = reason;
    }

    public bool IsAvailable { get; }
    /// <summary>Why there is no sound, for the log; empty when there is.</summary>
    public string Reason { get; }

    public static AudioOutput Initialize()
    {
        try
        {
            SoundEffect.Initialize();
            return new AudioOutput(true, "");
        }
        catch (NoAudioHardwareException e) { return new AudioOutput(false, "no audio device: " + e.Message); }
        catch (DllNotFoundException e) { return new AudioOutput(false, "OpenAL is missing: " + e.Message); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new AudioOutput(false, $"audio could not start: {e.GetType().Name}: {e.Message}");
        }
    }
}
