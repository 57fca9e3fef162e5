using Microsoft.Xna.Framework.Audio;
using RingRun.Engine;

namespace RingRun.Desktop;

/// <summary>
/// Plays what the scene's audio sources ask for: each source keeps one voice for its own
/// clip (the music), and one-shot effects are fired and forgotten so they layer. Clips are
/// WAV files of the content folder, read once: taken from a <see cref="SoundLoader"/> that read
/// them ahead when there is one, else read at first use. Without a sound device the requests are
/// read and dropped; a device that fails later makes the game silent, never stops it.
/// </summary>
public sealed class AudioPlayer : IDisposable
{
    private readonly string _contentRoot;
    private readonly Log _log;
    private SoundLoader? _ahead;
    private readonly Dictionary<string, SoundEffect?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private bool _silent;
    private bool _paused;
    private long _cursor;

    private sealed class Voice(SoundEffectInstance instance, string clip)
    {
        public SoundEffectInstance Instance { get; } = instance;
        public string Clip { get; } = clip;
    }

    /// <param name="ahead">Clips read ahead, which the player owns from now on (and lets go of with its own).</param>
    public AudioPlayer(AudioOutput output, string contentRoot, Log log, SoundLoader? ahead = null)
    {
        _contentRoot = contentRoot;
        _log = log;
        _ahead = ahead;
        _silent = !output.IsAvailable;
    }

    /// <summary>Carries out every request made since the last call.</summary>
    public void Update(Scene scene)
    {
        var queue = scene.Audio;
        if (_silent)
        {
            _cursor = queue.Written;
            return;
        }
        try
        {
            while (queue.TryRead(ref _cursor, out var request)) Carry(request);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the sound system throws, the game goes on without sound.
            GoSilent($"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The window lost or regained focus: the sources' voices hold and carry on.</summary>
    public void SetPaused(bool paused)
    {
        if (_silent || _paused == paused) return;
        _paused = paused;
        try
        {
            foreach (var voice in _voices.Values)
            {
                if (paused && voice.Instance.State == SoundState.Playing) voice.Instance.Pause();
                else if (!paused && voice.Instance.State == SoundState.Paused) voice.Instance.Resume();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            GoSilent($"{e.GetType().Name}: {e.Message}");
        }
    }

    private void Carry(in AudioRequest request)
    {
        var volume = Math.Clamp(request.Volume, 0f, 1f);
        switch (request.Kind)
        {
            case AudioRequestKind.OneShot:
                Clip(request.Clip)?.Play(volume, 0f, 0f);
                break;
            case AudioRequestKind.Volume:
                if (_voices.TryGetValue(request.Source, out var sounding)) sounding.Instance.Volume = volume;
                break;
            case AudioRequestKind.Stop:
                if (_voices.TryGetValue(request.Source, out var playing)) playing.Instance.Stop();
                break;
            case AudioRequestKind.Play:
                var voice = VoiceFor(request.Source, request.Clip, request.Loop);
                if (voice == null) break;
                voice.Instance.Stop();
                voice.Instance.Volume = volume;
                voice.Instance.Play();
                if (_paused) voice.Instance.Pause();
                break;
        }
    }

    private Voice? VoiceFor(AudioSource source, string clip, bool loop)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            // Looping is fixed once an instance has played, so a change of either makes a new one.
            if (voice.Clip == clip && voice.Instance.IsLooped == loop) return voice;
            voice.Instance.Dispose();
            _voices.Remove(source);
        }
        var effect = Clip(clip);
        if (effect == null) return null;
        var instance = effect.CreateInstance();
        instance.IsLooped = loop;
        voice = new Voice(instance, clip);
        _voices[source] = voice;
        return voice;
    }

    private SoundEffect? Clip(string clip)
    {
        if (_clips.TryGetValue(clip, out var effect)) return effect;
        var path = ContentPaths.Resolve(_contentRoot, clip);
        if (path == null) _log.Error($"sound \"{clip}\" lies outside the content folder");
        else effect = _ahead?.Take(clip) ?? Read(clip, path);
        // A clip that failed is remembered as silent, so it is reported once.
        _clips[clip] = effect;
        return effect;
    }

    private SoundEffect? Read(string clip, string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return SoundEffect.FromStream(stream);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or NoAudioHardwareException))
        {
            _log.Error($"sound \"{clip}\" could not be read ({e.GetType().Name}: {e.Message}); it stays silent");
            return null;
        }
    }

    private void GoSilent(string reason)
    {
        _silent = true;
        _log.Error($"sound stopped working ({reason}); running silent");
        Dispose();
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values)
        {
            try { voice.Instance.Dispose(); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
        _voices.Clear();
        foreach (var effect in _clips.Values)
        {
            try { effect?.Dispose(); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
        _clips.Clear();
        _ahead?.Dispose();
        _ahead = null;
    }
}
