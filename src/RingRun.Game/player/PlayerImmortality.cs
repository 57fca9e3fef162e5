using System.Collections;
using RingRun.Engine;

namespace RingRun.Player;

/// <summary>
/// A spell of invulnerability after a bump or a reborn, counted in scaled frame time (so it
/// stands still while the game is paused), during which the avatar's blink clip plays. With
/// reduced motion the avatar does not blink: a steady ring round it marks the spell instead.
/// </summary>
public sealed class PlayerImmortality : Component
{
    [ContentRange(0, 3600)]
    private float _defaultDuration = 1f;
    private ClipAnimation? _animation;
    private SpriteRenderer? _sprite;
    [ContentRange(0, 10)]
    private float _steadyOutlineWidth = 0.05f;
    private Color _steadyOutlineColor = new(1f, 1f, 1f, 0.9f);

    public bool IsImmortal { get; set; }
    public float Remaining { get; private set; }

    protected override void Awake()
    {
        _animation = GetComponent<ClipAnimation>();
        _sprite = GetComponent<SpriteRenderer>();
    }

    /// <summary>Whether the steady ring of reduced motion is shown.</summary>
    public bool ShowsSteadyOutline => _sprite is { OutlineWidth: > 0 };

    public void TriggerImmortality() => TriggerImmortality(_defaultDuration);

    /// <summary>Starts a spell unless one runs; a running spell is neither restarted nor extended.</summary>
    public void TriggerImmortality(float duration)
    {
        if (IsImmortal) return;
        StartRoutine(Immortality(duration));
    }

    /// <summary>
    /// Carries on a spell another scene had running with this much left, as if it had run
    /// here: its next count-down is at the next frame. For replays.
    /// </summary>
    public void ResumeImmortality(float remaining)
    {
        if (IsImmortal) return;
        StartRoutine(Immortality(remaining, resumed: true));
    }

    private IEnumerator Immortality(float duration, bool resumed = false)
    {
        IsImmortal = true;
        _animation?.Play();
        Remaining = duration;
        if (resumed) yield return null;
        while (Remaining > 0)
        {
            // Followed each frame: reduced motion may be switched while the spell runs (from the pause screen).
            SteadyOutline(Scene.Settings.ReducedMotion);
            Remaining -= Time.DeltaTime;
            yield return null;
        }
        SteadyOutline(false);
        _animation?.Stop();
        // The blink fades every renderer of the avatar (its trail and particles too).
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Renderer r) r.Color = r.Color.WithAlpha(1f);
        IsImmortal = false;
    }

    private void SteadyOutline(bool on)
    {
        if (_sprite == null) return;
        _sprite.OutlineWidth = on ? _steadyOutlineWidth : 0;
        _sprite.OutlineColor = _steadyOutlineColor;
    }

    protected override void OnDisable() => SteadyOutline(false);
}
