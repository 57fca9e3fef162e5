namespace RingRun.Engine;

/// <summary>
/// Plays a short clip on its object: the opacity of every renderer of the object follows
/// <see cref="Opacity"/> over <see cref="Length"/> seconds of scaled time, looping while it
/// plays. Stopping leaves the last opacity in place; whoever stops it restores what it needs.
/// With reduced motion the clip still runs but holds every renderer fully opaque: no blinking.
/// </summary>
public sealed class ClipAnimation : Component
{
    public Curve Opacity { get; set; } = new(new Keyframe(0, 1), new Keyframe(0.1f, 0.2f), new Keyframe(0.2f, 1));
    [ContentRange(0, 3600)]
    public float Length { get; set; } = 0.2f;
    public bool Loop { get; set; } = true;
    public bool IsPlaying { get; private set; }
    public float ClipTime { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        ClipTime = 0;
        Apply();
    }

    public void Stop() => IsPlaying = false;

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        ClipTime += Time.DeltaTime;
        if (ClipTime > Length)
        {
            if (Loop && Length > 0) ClipTime %= Length;
            else { ClipTime = Length; IsPlaying = false; }
        }
        Apply();
    }

    private void Apply()
    {
        var a = Scene.Settings.ReducedMotion ? 1f : Opacity.Evaluate(ClipTime);
        var comps = GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Renderer r) r.Color = r.Color.WithAlpha(a);
    }
}
