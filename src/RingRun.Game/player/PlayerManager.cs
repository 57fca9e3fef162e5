using RingRun.Engine;
using RingRun.Progress;

namespace RingRun.Player;

/// <summary>
/// Makes the player object from the current avatar's template and keeps the one reference
/// through which the rest of the game reaches it; a change of avatar replaces the object at once.
/// </summary>
public sealed class PlayerManager : Manager<PlayerManager>
{
    private AvatarsManager? _avatarsManager;

    protected override void Awake()
    {
        _avatarsManager = AvatarsManager.Instance;
        AvatarsManager.OnCurrAvatarChanged += SetNewAvatar;
    }

    public GameObject? CurrentPlayer { get; set; }

    /// <summary>Makes the player when there is none alive; a living avatar is never doubled.</summary>
    public void InstantiatePlayer()
    {
        if (CurrentPlayer is { IsAlive: true, IsDestroying: false }) return;
        var template = CurrentAvatarTemplate();
        if (template is not { IsLoaded: true })
        {
            Log.Error("PlayerManager: there is no avatar template to make the player from");
            return;
        }
        CurrentPlayer = Instantiate(template);
    }

    /// <summary>Replaces the player object with the current avatar at once.</summary>
    public void SetNewAvatar()
    {
        Destroy(CurrentPlayer);
        CurrentPlayer = null;
        InstantiatePlayer();
    }

    private Template? CurrentAvatarTemplate() => _avatarsManager?.CurrentAvatar;
}
