/*
 * Flips the music through AudioManager and saves the outcome, while the icon follows
 * IsMusicPlaying at Start, after a progress reset and on each press.
 */
using RingRun.Engine;
using RingRun.Progress;
using RingRun.Presentation;

namespace RingRun.Flow;

/// <summary>The music switch, which silences the sound effects as well; its icon shows which way it is.</summary>
public sealed class MusicButton : Component
{
    [ContentFile]
    private string _onMusicSprite = "";
    [ContentFile]
    private string _offMusicSprite = "";
    private UiImage? _musicButtonImage;

    protected override void Awake()
    {
        _musicButtonImage = GetComponent<UiImage>();
        SaveAndLoad.OnProgressReset += ShowSwitch;
    }

    protected override void Start() => ShowSwitch();

    public void ShowSwitch() => SetIcon(AudioManager.Instance.IsMusicPlaying);

    public void SwitchMusicButton()
    {
        var audio = AudioManager.Instance;
        // The state before the press picks the branch: if music was playing, the off sprite is set
        // and the music stopped.
        if (audio.IsMusicPlaying)
        {
            SetIcon(false);
            audio.StopMusic();
        }
        else
        {
            SetIcon(true);
            audio.ResumeMusic();
        }
        // Read again after the stop or resume, so the saved value is what AudioManager now
        // reports.
        SaveAndLoad.SaveIsMusicPlaying(audio.IsMusicPlaying);
    }

    private void SetIcon(bool on)
    {
        if (_musicButtonImage != null) _musicButtonImage.Sprite = on ? _onMusicSprite : _offMusicSprite;
    }
}
