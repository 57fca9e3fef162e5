using RingRun.Engine;

namespace RingRun.Presentation;

/// <summary>Turns the sky with scaled game time; it stands still while the game is paused, and for good with reduced motion.</summary>
public sealed class BackgroundRotation : Component
{
    private float _rotationPerSecond = 1f;
    private SkyBackground? _sky;

    protected override void Awake() => _sky = Scene.FindObjectOfType<SkyBackground>(includeInactive: true);

    protected override void Update()
    {
        if (Scene.Settings.ReducedMotion) return;
        _sky?.SetFloat("_Rotation", Time.Time * _rotationPerSecond);
    }
}
