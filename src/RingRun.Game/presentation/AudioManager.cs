using RingRun.Engine;
using RingRun.Progress;

namespace RingRun.Presentation;

/// <summary>
/// The music theme and the named sound effects. One switch, remembered between launches,
/// turns the music off and every effect with it: while the music is off the game is silent.
/// The switch is written when the player flips it, and when the application is paused or resumed.
/// Under the switch, the settings' music and effects volumes scale the two sources; a change
/// is heard at once.
/// </summary>
public sealed class AudioManager : Manager<AudioManager>, IContentRules
{
    /// <summary>The effects the game plays by name; the scene's list must have each.</summary>
    public const string Bump = "bump";
    public const string Coin = "coin";
    public const string Heart = "heart";
    public static readonly IReadOnlyList<string> SoundsPlayed = [Bump, Coin, Heart];

    private AudioSource? _mainThemeSource;
    private AudioSource? _soundsSource;
    [ContentFile]
    private string _mainTheme = "";
    private List<Sound> _sounds = new();
    // The theme source's own volume in the scene, which the music volume scales.
    private float _musicSourceVolume = 1f;

    public bool IsMusicPlaying { get; set; }

    protected override void Awake()
    {
        _musicSourceVolume = _mainThemeSource?.Volume ?? 1f;
        ApplyVolumes();
        SaveAndLoad.OnProgressReset += LoadAfterReset;
        LoadAfterReset();
    }

    /// <summary>The music's share of its source's volume, 0 to 1, from the settings.</summary>
    public float MusicShare => Scene.Settings.MusicVolume / (float)Settings.MaxVolume;
    public float EffectsShare => Scene.Settings.EffectsVolume / (float)Settings.MaxVolume;

    /// <summary>Takes the settings' volumes: the theme already playing changes at once, effects from the next one.</summary>
    public void ApplyVolumes() => _mainThemeSource?.SetVolume(_musicSourceVolume * MusicShare);

    /// <summary>One effect at the effects volume, so a player hears the level just chosen (silent while the switch is off).</summary>
    public void PlaySample() => PlaySound(Coin);

    /// <summary>The saved switch, on when nothing is saved (a first launch, or after a reset).</summary>
    public void LoadAfterReset()
    {
        IsMusicPlaying = SaveAndLoad.LoadIsMusicPlaying();
        if (IsMusicPlaying) ResumeMusic();
        else StopMusic();
    }

    protected override void OnApplicationPause(bool paused) => SaveAndLoad.SaveIsMusicPlaying(IsMusicPlaying);

    /// <summary>Starts the theme from its beginning and turns the sound on.</summary>
    public void ResumeMusic()
    {
        if (_mainThemeSource != null)
        {
            _mainThemeSource.Clip = _mainTheme;
            _mainThemeSource.Play();
        }
        IsMusicPlaying = true;
    }

    public void StopMusic()
    {
        _mainThemeSource?.Stop();
        IsMusicPlaying = false;
    }

    /// <summary>Plays the first effect of that exact name once, over any still sounding; silent while the music is off.</summary>
    public void PlaySound(string soundName)
    {
        if (!IsMusicPlaying || _soundsSource == null) return;
        for (var i = 0; i < _sounds.Count; i++)
        {
            var sound = _sounds[i];
            if (!string.Equals(sound.name, soundName, StringComparison.Ordinal)) continue;
            _soundsSource.PlayOneShot(sound.clip, sound.volumeScale * EffectsShare);
            return;
        }
    }

    /// <summary>A sound the game plays that the list lacks would be silent for good, with no word said.</summary>
    public void CheckContent(ContentReport report)
    {
        foreach (var name in SoundsPlayed)
            if (!_sounds.Exists(s => string.Equals(s.name, name, StringComparison.Ordinal)))
                report.Field("_sounds", $"no sound named \"{name}\", which the game plays (the list has {string.Join(", ", _sounds.Select(s => $"\"{s.name}\""))})");
    }
}
