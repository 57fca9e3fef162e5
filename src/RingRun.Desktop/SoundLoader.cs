using Microsoft.Xna.Framework.Audio;
using RingRun.Engine;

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
    // Keyed by full path, as the player resolves a clip's name; this thread's once the listing has ended.
    private readonly Dictionary<string, Task<SoundEffect?>> _sounds = new(StringComparer.Ordinal);
    private Task _listing = Task.CompletedTask;

    private SoundLoader() { }

    /// <summary>Starts reading every WAV under the content folder, after the device is tried; a folder that cannot be read gives none.</summary>
    public static SoundLoader Start(string contentRoot, AudioOutput output)
    {
        var loader = new SoundLoader();
        loader._listing = Task.Run(() =>
        {
            if (output.IsAvailable) loader.List(contentRoot);
        });
        return loader;
    }

    private void List(string contentRoot)
    {
        string[] files;
        // Sounds not read here are read by the player at first use, which reports what is wrong.
        try { files = Directory.GetFiles(contentRoot, "*.wav", SearchOption.AllDirectories); }
        catch (Exception e) when (e is not OutOfMemoryException) { return; }
        foreach (var file in files.OrderByDescending(Length))
        {
            var full = Path.GetFullPath(file);
            // A link that leads out of the folder is not read: the player refuses it by name.
            if (!ContentPaths.StaysInside(contentRoot, full)) continue;
            _sounds[full] = Task.Run(() => Read(full));
        }
    }

    private static long Length(string file)
    {
        try { return new FileInfo(file).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    private static SoundEffect? Read(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return SoundEffect.FromStream(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Read again by the player, which says why it cannot be.
            return null;
        }
    }

    /// <summary>
    /// The clip at this full path, waiting for it if need be; false when it was not read here
    /// (not listed, or it failed), and the caller reads it itself. Each clip is taken once: the
    /// taker owns it from then on.
    /// </summary>
    public bool TryTake(string fullPath, out SoundEffect? effect)
    {
        effect = null;
        _listing.GetAwaiter().GetResult();
        if (!_sounds.Remove(fullPath, out var task)) return false;
        effect = task.GetAwaiter().GetResult();
        return effect != null;
    }

    /// <summary>Lets go of the clips never taken, once they are read.</summary>
    public void Dispose()
    {
        try { _listing.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        foreach (var task in _sounds.Values)
        {
            try { task.GetAwaiter().GetResult()?.Dispose(); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
        _sounds.Clear();
    }
}
