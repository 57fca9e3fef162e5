using RingRun.Engine;
using RingRun.Progress;

namespace RingRun.Flow;

/// <summary>A mark that says a new avatar can be bought now; dismissed until the widget is next shown.</summary>
public sealed class DrawAttention : Component
{
    public GameObject? attentionPoint;
    private AvatarsManager _avatarsManager = null!;

    protected override void Awake()
    {
        _avatarsManager = AvatarsManager.Instance;
        SaveAndLoad.OnProgressReset += ShowIfBuyable;
    }

    protected override void OnEnable() => ShowIfBuyable();

    public void ShowIfBuyable() => attentionPoint?.SetActive(_avatarsManager.NextAvatarIsAccessible);

    public void SwitchOffAttentionPoint() => attentionPoint?.SetActive(false);
}
