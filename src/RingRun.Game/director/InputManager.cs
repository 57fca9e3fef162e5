using RingRun.Engine;

namespace RingRun.Director;

/// <summary>
/// Whether force and spin are held, behind a master switch. Everything that reacts to the
/// controls reads <see cref="GetMovementForcing"/> and <see cref="GetRotationForcing"/>, so the
/// switch silences them everywhere at once.
/// </summary>
public sealed class InputManager : Manager<InputManager>
{
    private bool _isSwitchedOn = true;
    private bool _isRotationForcing;
    private bool _isMovementForcing;

    public void ForceMovement() => _isMovementForcing = true;
    public void UnForceMovement() => _isMovementForcing = false;
    public void ForceRotating() => _isRotationForcing = true;
    public void UnForceRotating() => _isRotationForcing = false;
    public void SwitchOn() => _isSwitchedOn = true;
    public void SwitchOff() => _isSwitchedOn = false;

    /// <summary>Lets go of force and spin; the switch stays as it is.</summary>
    public void ResetInput()
    {
        _isMovementForcing = false;
        _isRotationForcing = false;
    }

    public bool IsSwitchedOn => _isSwitchedOn;
    /// <summary>The force control is held, whatever the switch says.</summary>
    public bool MovementHeld => _isMovementForcing;
    public bool RotationHeld => _isRotationForcing;

    public bool GetMovementForcing() => _isSwitchedOn && _isMovementForcing;
    public bool GetRotationForcing() => _isSwitchedOn && _isRotationForcing;
}
