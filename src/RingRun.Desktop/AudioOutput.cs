using Microsoft.Xna.Framework.Audio;

namespace RingRun.Desktop;

/// <summary>
/// Whether this machine can play sound. OpenAL fails for good once it has failed, so it is
/// tried once, before anything loads a sound; without a device the game runs silent.
/// </summary>
public sealed class AudioOutput
{
    private readonly Task<(bool Available, string Reason)> _state;

    private AudioOutput(Task<(bool, string)> state) => _state = state;

    /// <summary>Waits for the device to be tried, if it is still being tried.</summary>
    public bool IsAvailable => _state.GetAwaiter().GetResult().Available;
    /// <summary>Why there is no sound, for the log; empty when there is.</summary>
    public string Reason => _state.GetAwaiter().GetResult().Reason;

    public static AudioOutput Initialize() => new(Task.FromResult(Try()));

    /// <summary>
    /// Tries the device on a worker, for a launch whose window opens meanwhile (opening the
    /// sound device takes a while, longer on a desktop's sound server); the first question
    /// asked of it waits for the answer. Nothing may load a sound before that.
    /// </summary>
    public static AudioOutput StartInitializing() => new(Task.Run(Try));

    private static (bool, string) Try()
    {
        try
        {
            SoundEffect.Initialize();
            return (true, "");
        }
        catch (NoAudioHardwareException e) { return (false, "no audio device: " + e.Message); }
        catch (DllNotFoundException e) { return (false, "OpenAL is missing: " + e.Message); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (false, $"audio could not start: {e.GetType().Name}: {e.Message}");
        }
    }
}
