using RingRun.Engine;

namespace RingRun.Progress;

/// <summary>The avatars the player owns and the one in use.</summary>
public sealed class AvatarsManager : Component
{
    public static AvatarsManager Instance { get; private set; } = null!;

    private HashSet<int>? _availableAvatars;

    public AvatarsManager() => Instance = this;

    public int CurrentAvatarNum { get; set; }

    public void BuyNext() => Log.Info("avatars: buy next");

    public bool IsAvatarAvailable(int number)
    {
        _availableAvatars ??= SaveAndLoad.LoadAvailableAvatars();
        return _availableAvatars.Contains(number);
    }
}
