using Microsoft.Xna.Framework.Audio;

namespace RingRun.Desktop;

/// <summary>
/// Reads the content's sounds off the main thread from the launch, once the sound device is
/// known to work, so that no frame waits on a WAV file: the music's first play at the first
/// frame, and each effect's first sound in a run (a coin, a bump), find their clip read and
/// handed to the device. The largest first: the music, which the first frame plays. Nothing is
/// read when the game runs silent.
/// </summary>
public sealed class SoundLoader : IDisposable
{
    private readonly ContentReadAhead<SoundEffect> _sounds;

    private SoundLoader(ContentReadAhead<SoundEffect> sounds) => _sounds = sounds;

    /// <summary>Starts reading every WAV under the content folder, after the device is tried; a folder that cannot be read gives none.</summary>
    public static SoundLoader Start(string contentRoot, AudioOutput output) =>
        new(ContentReadAhead<SoundEffect>.Start(contentRoot, "*.wav", Read, () => output.IsAvailable));

    private static SoundEffect Read(string file)
    {
        using var stream = File.OpenRead(file);
        return SoundEffect.FromStream(stream);
    }

    /// <summary>
    /// The clip of this name in the content, waiting for it if need be; null when it was not read
    /// here (not listed, or it failed), and the caller reads it itself. Each clip is taken once:
    /// the taker owns it from then on.
    /// </summary>
    public SoundEffect? Take(string clip) => _sounds.Take(clip);

    /// <summary>Lets go of the clips never taken, once they are read.</summary>
    public void Dispose()
    {
        foreach (var effect in _sounds.TakeAll())
        {
            try { effect.Dispose(); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
    }
}
