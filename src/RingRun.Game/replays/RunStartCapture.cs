/*
 * Carries the state a run starts from out of one scene and into another. Take copies it into
 * fields from the manager singletons, the player's components, the state graph and the advert
 * network; ToRunStart turns the latest copy into a RunStart, so Take has to run first. The static
 * Apply works from such a record alone and never reads those fields. It reaches the managers
 * through their Instance properties, so these must belong to the scene passed in.
 */
using RingRun.Director;
using RingRun.Engine;
using RingRun.Player;
using RingRun.Progress;
using RingRun.Services;

namespace RingRun.Replays;

/// <summary>
/// Takes, between two frames, what a run about to start needs of the scene (a
/// <see cref="RunStart"/>), into storage kept from frame to frame so the taking allocates
/// nothing; and puts a fresh scene in that state.
/// </summary>
internal sealed class RunStartCapture
{
    /// <summary>
    /// The state machine fills these same two lists at each Take. ToRunStart copies them, so a
    /// record already made does not change with the next Take.
    /// </summary>
    private readonly List<string> _triggers = new(8);
    private readonly List<KeyValuePair<string, int>> _integers = new(8);
    private (bool Loading, bool Loaded, float DueAt) _video;
    private ClockState _clock;
    private Template? _avatar;
    private float _angle, _invulnerable, _direction, _runClock, _whole, _forcing, _retryPassAt;
    private bool _switchedOn, _moving, _rotating, _hasAdverts, _playerAlive;
    private HouseAdMode _adMode;
    /// <summary>
    /// Kept between calls so that Take searches the scene only while this is null or no longer
    /// alive.
    /// </summary>
    private HouseAdNetwork? _network;

    public void Take(Scene scene)
    {
        _clock = scene.Clock.Capture();
        var player = PlayerManager.Instance?.CurrentPlayer;
        _avatar = AvatarsManager.Instance?.CurrentAvatar;
        // Reset first, because the fields still hold the previous Take's values; the -1 survives
        // when no immortality is running.
        _angle = 0;
        _invulnerable = -1;
        // A player already being destroyed counts as absent, so Apply removes the scene's player
        // instead of placing it.
        _playerAlive = player is { IsAlive: true, IsDestroying: false };
        if (_playerAlive)
        {
            // The living player's own template replaces the manager's choice, because Apply
            // compares this name with the template of the player it finds.
            _avatar = player!.Template;
            _angle = player.GetComponent<PlayerMovement>()?.CurrentAngle ?? 0;
            if (player.GetComponent<PlayerImmortality>() is { IsImmortal: true } im) _invulnerable = im.Remaining;
        }
        _direction = GamePlayManager.Instance?.CurPlayerMovDirection ?? 0;
        var clock = GlobalTimeManager.Instance;
        _runClock = clock?.CurrentTime ?? 0;
        _whole = clock?.WholeTime ?? 0;
        _forcing = clock?.ForcingTime ?? 0;
        var input = InputManager.Instance;
        _switchedOn = input?.IsSwitchedOn ?? true;
        _moving = input?.MovementHeld ?? false;
        _rotating = input?.RotationHeld ?? false;
        if (scene.StateMachine != null)
        {
            scene.StateMachine.CopyTriggers(_triggers);
            scene.StateMachine.CopyIntegers(_integers);
        }
        if (_network is not { IsAlive: true }) _network = AdNetwork(scene);
        var network = _network;
        // Without a network the advert fields keep older values; this flag makes ToRunStart write
        // null instead of reading them.
        _hasAdverts = network != null;
        if (network != null)
        {
            _adMode = network.Mode;
            _video = network.VideoLoad;
            _retryPassAt = AdMobManager.Instance?.RetryPassAt ?? 0;
        }
    }

    public RunStart ToRunStart(ScreenInfo screenAtStart) => new()
    {
        Clock = _clock,
        ScreenWidth = screenAtStart.Width,
        ScreenHeight = screenAtStart.Height,
        Avatar = _avatar?.Name ?? "",
        PlayerAlive = _playerAlive,
        PlayerAngle = _angle,
        Invulnerable = _invulnerable,
        MoveDirection = _direction,
        RunClock = _runClock,
        RunWholeTime = _whole,
        RunForcingTime = _forcing,
        InputSwitchedOn = _switchedOn,
        MovementForcing = _moving,
        RotationForcing = _rotating,
        Triggers = [.. _triggers],
        Integers = new Dictionary<string, int>(_integers, StringComparer.Ordinal),
        Adverts = !_hasAdverts ? null : new AdvertsAtStart
        {
            Mode = _adMode.ToString(),
            RetryPassAt = _retryPassAt,
            VideoLoading = _video.Loading,
            VideoLoaded = _video.Loaded,
            VideoDueAt = _video.DueAt,
        },
    };

    /// <summary>
    /// Puts a scene that has settled on its menu into the state a recording started from;
    /// the clock last, so nothing done here moves it. Null when done, else why it could not be.
    /// </summary>
    public static string? Apply(Scene scene, RunStart start)
    {
        var player = PlayerManager.Instance?.CurrentPlayer;
        if (!start.PlayerAlive && player != null)
        {
            // The run began without a player: its first frame makes a fresh one, here too.
            scene.DestroyImmediate(player);
            PlayerManager.Instance!.CurrentPlayer = null;
        }
        else if (start.PlayerAlive)
        {
            // Nothing here swaps avatars, so a player made from another template is refused,
            // before anything in the scene has changed.
            if (player is not { IsAlive: true } || player.Template?.Name != start.Avatar) return $"the avatar \"{start.Avatar}\" is not the player";
            var movement = player.GetComponent<PlayerMovement>();
            if (movement != null) movement.CurrentAngle = start.PlayerAngle;
            // Zero or more is time left to resume: 1.5 resumes with 1.5 seconds, while -1 skips
            // the call.
            if (start.Invulnerable >= 0) player.GetComponent<PlayerImmortality>()?.ResumeImmortality(start.Invulnerable);
        }
        if (GamePlayManager.Instance != null) GamePlayManager.Instance.CurPlayerMovDirection = start.MoveDirection;
        GlobalTimeManager.Instance?.Restore(start.RunClock, start.RunWholeTime, start.RunForcingTime);
        if (InputManager.Instance is { } input)
        {
            // Each switch is set in both directions, so the result does not depend on how the
            // scene had it.
            if (start.InputSwitchedOn) input.SwitchOn(); else input.SwitchOff();
            if (start.MovementForcing) input.ForceMovement(); else input.UnForceMovement();
            if (start.RotationForcing) input.ForceRotating(); else input.UnForceRotating();
        }
        if (scene.StateMachine is { } machine)
        {
            // Triggers left from reaching the menu would otherwise mix with the recorded ones.
            // Integers are only overwritten, so a name missing from the record keeps the scene's
            // value.
            machine.ClearTriggers();
            foreach (var t in start.Triggers) machine.SetTrigger(t);
            foreach (var (k, v) in start.Integers) machine.SetInteger(k, v);
        }
        if (start.Adverts is { } ads)
        {
            var network = AdNetwork(scene);
            // A reason returned from here on leaves the player, run clock, input and triggers
            // already changed and the scene's clock not restored.
            if (network == null) return "the scene has no house advert network";
            if (!Enum.TryParse<HouseAdMode>(ads.Mode, out var mode)) return $"unknown advert mode \"{ads.Mode}\"";
            network.RestoreVideoLoad(mode, (ads.VideoLoading, ads.VideoLoaded, ads.VideoDueAt));
            if (AdMobManager.Instance != null) AdMobManager.Instance.RetryPassAt = ads.RetryPassAt;
        }
        scene.Clock.Restore(start.Clock);
        return null;
    }

    /// <summary>
    /// Inactive objects are included, so Take and Apply find the network even while its object is
    /// switched off.
    /// </summary>
    private static HouseAdNetwork? AdNetwork(Scene scene) => scene.FindObjectOfType<HouseAdNetwork>(includeInactive: true);
}
