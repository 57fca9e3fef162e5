using System.Globalization;
using RingRun.Engine;
using RingRun.Presentation;

namespace RingRun.Flow;

/// <summary>
/// The settings, over the menu or the pause screen: music and effects volumes (heard as they
/// change), the sound switch, full screen, reduced motion, colour-safe colours, larger text,
/// pausing when the window loses focus, and the keys and pad buttons of force, spin and pause.
/// Every change takes effect and is saved at once; DONE (or Esc) goes back to where it was
/// opened. Binding: press a control's button, then the key or pad button; Esc cancels, and an
/// input that already does something is refused with a word saying what.
/// </summary>
public sealed class SettingsScreen : Component, IBindingListener
{
    private TextLabel? _musicValue;
    private TextLabel? _effectsValue;
    private UiRect? _musicFill;
    private UiRect? _effectsFill;
    private float _fillWidth = 200;
    private GameObject? _soundToggle;
    private GameObject? _fullScreenToggle;
    private GameObject? _reducedMotionToggle;
    private GameObject? _colourSafeToggle;
    private GameObject? _largerTextToggle;
    private GameObject? _autoPauseToggle;
    private TextLabel? _forceBinding;
    private TextLabel? _spinBinding;
    private TextLabel? _pauseBinding;
    private TextLabel? _status;
    private string _onText = "ON";
    private string _offText = "OFF";
    private Color _onColor = new(0.98f, 0.78f, 0.3f, 1f);
    private Color _offColor = new(1f, 1f, 1f, 0.16f);
    private Color _onTextColor = new(0.12f, 0.08f, 0.2f, 1f);
    private Color _offTextColor = new(1f, 1f, 1f, 1f);
    private string _listeningText = "press a key...";
    private string _listeningStatus = "{0}: press a key or pad button\nEsc cancels";
    private string _refusedStatus = "try another for {0}, or Esc";
    private string _boundStatus = "{0} is now {1}";
    private string _cancelledStatus = "{0} is unchanged";
    private string _resetStatus = "controls are back to their defaults";
    private string _mutedStatus = "the sound is off:\nswitch SOUND on to hear it";

    private string? _listening;

    /// <summary>The control waiting for its key or pad button; null when none is.</summary>
    public string? Listening => _listening;
    public string Status => _status?.Text ?? "";
    public bool IsOpen => GameObject.ActiveInHierarchy;

    private Settings Settings => Scene.Settings;

    public void Open()
    {
        GameObject.SetActive(true);
        SetStatus("");
        Refresh();
    }

    public void Close()
    {
        StopListening();
        GameObject.SetActive(false);
    }

    protected override void OnDisable() => StopListening();

    // ---- sound ------------------------------------------------------------------------

    public void MusicDown() => SetMusic(Settings.MusicVolume - Settings.VolumeStep);
    public void MusicUp() => SetMusic(Settings.MusicVolume + Settings.VolumeStep);
    public void EffectsDown() => SetEffects(Settings.EffectsVolume - Settings.VolumeStep);
    public void EffectsUp() => SetEffects(Settings.EffectsVolume + Settings.VolumeStep);

    private void SetMusic(int volume)
    {
        Settings.MusicVolume = volume;
        AudioManager.Instance?.ApplyVolumes();
        SetStatus(SoundOn ? "" : _mutedStatus);
        Refresh();
    }

    private void SetEffects(int volume)
    {
        Settings.EffectsVolume = volume;
        AudioManager.Instance?.PlaySample();
        SetStatus(SoundOn ? "" : _mutedStatus);
        Refresh();
    }

    private static bool SoundOn => AudioManager.Instance?.IsMusicPlaying ?? false;

    /// <summary>The menu's music switch, from here: it turns the music and every effect on or off, and its icon follows.</summary>
    public void SwitchSound()
    {
        var button = Scene.FindObjectOfType<MusicButton>(includeInactive: true);
        if (button != null) button.SwitchMusicButton();
        else if (AudioManager.Instance is { } audio)
        {
            if (audio.IsMusicPlaying) audio.StopMusic();
            else audio.ResumeMusic();
        }
        SetStatus("");
        Refresh();
    }

    // ---- switches ---------------------------------------------------------------------

    public void SwitchFullScreen() => Switch(() => Settings.FullScreen = !Settings.FullScreen);
    public void SwitchReducedMotion() => Switch(() => Settings.ReducedMotion = !Settings.ReducedMotion);
    public void SwitchColourSafe() => Switch(() => Settings.ColourSafe = !Settings.ColourSafe);
    public void SwitchLargerText() => Switch(() => Settings.LargerText = !Settings.LargerText);
    public void SwitchAutoPause() => Switch(() => Settings.PauseOnFocusLoss = !Settings.PauseOnFocusLoss);

    private void Switch(Action change)
    {
        change();
        SetStatus("");
        Refresh();
    }

    // ---- controls ---------------------------------------------------------------------

    public void BindForce() => Listen(Controls.Force);
    public void BindSpin() => Listen(Controls.Spin);
    public void BindPause() => Listen(Controls.Pause);

    public void ResetControls()
    {
        StopListening();
        Settings.Controls.ResetToDefaults();
        SetStatus(_resetStatus);
        Refresh();
    }

    private void Listen(string action)
    {
        StopListening();
        _listening = action;
        Scene.Input.Listen(this);
        SetStatus(string.Format(CultureInfo.InvariantCulture, _listeningStatus, action.ToUpperInvariant()));
        Refresh();
    }

    /// <summary>The key or pad button pressed for the control waiting; Esc and pad B or Back cancel.</summary>
    public void Captured(string input)
    {
        if (_listening is not { } action) return;
        var name = action.ToUpperInvariant();
        if (input is "key:Escape" or "pad:B" or "pad:Back")
        {
            StopListening();
            SetStatus(string.Format(CultureInfo.InvariantCulture, _cancelledStatus, name));
        }
        else if (Settings.Controls.TryBind(action, input, out var refusal))
        {
            StopListening();
            SetStatus(string.Format(CultureInfo.InvariantCulture, _boundStatus, name, Settings.Controls.Text(action)));
        }
        else SetStatus(refusal + "\n" + string.Format(CultureInfo.InvariantCulture, _refusedStatus, name));
        Refresh();
    }

    /// <summary>A click or another control came first: the binding is left as it was.</summary>
    public void Cancelled()
    {
        _listening = null;
        SetStatus("");
        Refresh();
    }

    private void StopListening()
    {
        if (_listening == null) return;
        _listening = null;
        Scene.Input.StopListening(this);
    }

    // ---- what the screen shows ----------------------------------------------------------

    /// <summary>Every value as it stands now.</summary>
    public void Refresh()
    {
        var s = Settings;
        Volume(_musicValue, _musicFill, s.MusicVolume);
        Volume(_effectsValue, _effectsFill, s.EffectsVolume);
        Toggle(_soundToggle, SoundOn);
        Toggle(_fullScreenToggle, s.FullScreen);
        Toggle(_reducedMotionToggle, s.ReducedMotion);
        Toggle(_colourSafeToggle, s.ColourSafe);
        Toggle(_largerTextToggle, s.LargerText);
        Toggle(_autoPauseToggle, s.PauseOnFocusLoss);
        Binding(_forceBinding, Controls.Force);
        Binding(_spinBinding, Controls.Spin);
        Binding(_pauseBinding, Controls.Pause);
    }

    /// <summary>What a control's button reads now: its keys and pad button, or the call for a key while it waits.</summary>
    public string BindingText(string action) => _listening == action ? _listeningText : Settings.Controls.Text(action);

    private void Volume(TextLabel? value, UiRect? fill, int volume)
    {
        if (value != null) value.Text = volume.ToString(CultureInfo.InvariantCulture);
        if (fill != null) fill.Size = fill.Size with { X = _fillWidth * volume / Settings.MaxVolume };
    }

    private void Toggle(GameObject? toggle, bool on)
    {
        if (toggle == null) return;
        if (toggle.GetComponent<UiImage>() is { } image) image.Color = on ? _onColor : _offColor;
        if (toggle.Transform.Find("Label")?.GameObject.GetComponent<TextLabel>() is { } label)
        {
            label.Text = on ? _onText : _offText;
            label.Color = on ? _onTextColor : _offTextColor;
        }
    }

    private void Binding(TextLabel? label, string action)
    {
        if (label != null) label.Text = BindingText(action);
    }

    private void SetStatus(string text)
    {
        if (_status != null) _status.Text = text;
    }
}
