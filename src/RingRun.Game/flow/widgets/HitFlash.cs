using RingRun.Engine;
using RingRun.Player;

namespace RingRun.Flow;

/// <summary>
/// The edge of the screen flashes red when the player is bumped, and fades out. Unscaled, so a
/// hit that opens the pause or death screen does not leave the flash hanging. Never with reduced
/// motion: a flash is what such a player asked to be spared.
/// </summary>
public sealed class HitFlash : Component
{
    private float _peak = 0.85f;
    private float _seconds = 0.45f;
    private UiImage? _image;
    private float _left;

    public float Strength => _image?.Color.A ?? 0;

    protected override void Awake()
    {
        _image = GetComponent<UiImage>();
        PlayerHealth.OnPlayerBumped += Flash;
        Show(0);
    }

    public void Flash()
    {
        if (!Scene.Settings.ReducedMotion) _left = _seconds;
    }

    protected override void LateUpdate()
    {
        if (_left <= 0) return;
        if (Scene.Settings.ReducedMotion) _left = 0;
        _left = MathF.Max(0, _left - Time.UnscaledDeltaTime);
        var t = _left / _seconds;
        Show(_peak * t * t);
    }

    protected override void OnDisable()
    {
        _left = 0;
        Show(0);
    }

    private void Show(float alpha)
    {
        if (_image == null) return;
        var c = _image.Color;
        _image.Color = new Color(c.R, c.G, c.B, alpha);
    }
}
