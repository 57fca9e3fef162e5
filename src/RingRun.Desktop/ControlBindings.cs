using Microsoft.Xna.Framework.Input;
using RingRun.Engine;

namespace RingRun.Desktop;

/// <summary>
/// The one place where keys and pad buttons become the game's named controls. Only edges
/// reach the scene: a press when the first bound input goes down, a release when the last
/// comes up.
/// </summary>
public sealed class ControlBindings
{
    private readonly record struct Binding(string Control, Keys[] Keys, Buttons[] Buttons);

    private static readonly Binding[] Table =
    [
        new("force", [Keys.Space], [Buttons.LeftTrigger]),
        new("spin", [Keys.LeftShift, Keys.RightShift], [Buttons.RightTrigger]),
        new("pause", [Keys.Escape], [Buttons.Start]),
        new("confirm", [Keys.Enter], [Buttons.A]),
    ];

    private readonly bool[] _held = new bool[Table.Length];

    public void Update(Scene scene, in KeyboardState keys, in GamePadState pad)
    {
        for (var i = 0; i < Table.Length; i++)
        {
            var down = IsDown(Table[i], keys, pad);
            if (down == _held[i]) continue;
            _held[i] = down;
            // A control that is not shown just ignores the key; the game decides what is shown.
            if (down) scene.Input.Press(scene, Table[i].Control);
            else scene.Input.Release(scene, Table[i].Control);
        }
    }

    private static bool IsDown(in Binding b, in KeyboardState keys, in GamePadState pad)
    {
        foreach (var k in b.Keys) if (keys.IsKeyDown(k)) return true;
        if (!pad.IsConnected) return false;
        foreach (var button in b.Buttons) if (pad.IsButtonDown(button)) return true;
        return false;
    }
}
