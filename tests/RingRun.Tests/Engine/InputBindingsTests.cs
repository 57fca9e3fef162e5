/*
 * Exercises rebinding on a fresh InputBindings, whose defaults put Force on Space and pad LT and
 * Spin on both Shift keys and pad RT. TryBind either moves an action to a new input and reports
 * through Changed, or returns false with a reason and leaves the bindings alone. ActionOf looks up
 * the action behind an input, Text joins an action's inputs for display, and InputNames supplies
 * the wording that the refusals and labels share.
 */
using RingRun.Engine;

namespace RingRun.Tests.Engine;

/// <summary>Force, spin and pause to any free key or pad button; an input that already does something is refused, saying what.</summary>
public class InputBindingsTests
{
    /// <summary>
    /// The reason depends on what the input clashes with: another action's binding, a fixed input's
    /// job, or a name that can't be read, which is quoted back. An empty name after "key:" counts
    /// as unreadable too.
    /// </summary>
    [Theory]
    [InlineData(Controls.Spin, "key:Space", "Space already does FORCE")]
    [InlineData(Controls.Force, "key:RightShift", "Right Shift already does SPIN")]
    [InlineData(Controls.Force, "key:Enter", "Enter already presses the highlighted button")]
    [InlineData(Controls.Pause, "key:Escape", "Esc already goes back on every screen")]
    [InlineData(Controls.Pause, "key:Up", "Up already moves the highlight")]
    [InlineData(Controls.Force, "key:Tab", "Tab already moves the highlight")]
    [InlineData(Controls.Force, "key:F11", "F11 already switches full screen")]
    [InlineData(Controls.Spin, "key:OemPeriod", ". already steps a replay")]
    [InlineData(Controls.Force, "pad:A", "pad A already presses the highlighted button")]
    [InlineData(Controls.Force, "pad:DPadLeft", "pad Left already moves the highlight")]
    [InlineData(Controls.Spin, "pad:LeftTrigger", "pad LT already does FORCE")]
    [InlineData(Controls.Force, "pad:Start", "pad Start already does PAUSE")]
    [InlineData(Controls.Force, "pad:Banana", "\"pad:Banana\" is not a key or pad button")]
    [InlineData(Controls.Force, "key:", "\"key:\" is not a key or pad button")]
    public void AnInputInUseIsRefusedSayingWhereAndNothingChanges(string action, string input, string refusal)
    {
        var b = new InputBindings();
        var changes = 0;
        b.Changed = () => changes++;
        Assert.False(b.TryBind(action, input, out var why));
        Assert.Equal(refusal, why);
        Assert.True(b.IsDefault);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void ABindingMovesTheActionToTheNewInputAndFreesTheOld()
    {
        var b = new InputBindings();
        Assert.Equal(Controls.Force, b.ActionOf("key:Space"));
        Assert.True(b.TryBind(Controls.Force, "key:K", out _));
        Assert.Equal(Controls.Force, b.ActionOf("key:K"));
        Assert.Null(b.ActionOf("key:Space"));
        // The freed key can go to another action; a pad button replaces only the pad button.
        Assert.True(b.TryBind(Controls.Spin, "key:Space", out _));
        // Binding Space took the place of both Shift keys, since a new key replaces the action's
        // whole keyboard side, while pad RT stays until a pad button is bound.
        Assert.Null(b.ActionOf("key:LeftShift"));
        Assert.True(b.TryBind(Controls.Spin, "pad:RightStick", out _));
        Assert.Equal("Space · pad R3", b.Text(Controls.Spin));
        Assert.Null(b.ActionOf("pad:RightTrigger"));
        // Fixed inputs keep their place whatever is bound.
        Assert.Equal(Controls.Confirm, b.ActionOf("key:Enter"));
        Assert.Equal(Controls.Back, b.ActionOf("pad:B"));
        // F11 belongs to no action, so the lookup gives null, although TryBind still refuses it as
        // taken.
        Assert.Null(b.ActionOf("key:F11"));
        b.ResetToDefaults();
        Assert.True(b.IsDefault);
        Assert.Equal("Shift · pad RT", b.Text(Controls.Spin));
    }

    [Fact]
    public void BindingWhatTheActionAlreadyHasIsNoChange()
    {
        var b = new InputBindings();
        var changes = 0;
        b.Changed = () => changes++;
        Assert.True(b.TryBind(Controls.Force, "key:Space", out _));
        Assert.True(b.TryBind(Controls.Force, "pad:LeftTrigger", out _));
        // Force already holds exactly these two inputs, so both calls succeed without raising
        // Changed.
        Assert.Equal(0, changes);
        // One of two keys, alone, is a change.
        Assert.True(b.TryBind(Controls.Spin, "key:LeftShift", out _));
        // Spin began with both Shift keys. Binding Left Shift alone drops Right Shift, so the
        // label goes from "Shift" to "Left Shift".
        Assert.Equal(1, changes);
        Assert.Equal("Left Shift · pad RT", b.Text(Controls.Spin));
    }

    [Theory]
    [InlineData("key:Space", "Space")]
    [InlineData("key:D7", "7")]
    [InlineData("key:NumPad4", "Num 4")]
    [InlineData("key:OemComma", ",")]
    [InlineData("key:LeftControl", "Left Ctrl")]
    [InlineData("key:CapsLock", "Caps Lock")]
    [InlineData("key:PageDown", "Page Down")]
    [InlineData("key:F5", "F5")]
    [InlineData("pad:LeftShoulder", "pad LB")]
    [InlineData("pad:RightTrigger", "pad RT")]
    [InlineData("pad:Y", "pad Y")]
    public void InputsReadAsAPlayerKnowsThem(string input, string text) => Assert.Equal(text, InputNames.Text(input));

    [Fact]
    public void BothOfAPairReadAsOneWord()
    {
        // The side is dropped when both keys of a pair are present. A lone Left Shift next to K
        // keeps it, and the two are joined with a slash.
        Assert.Equal("Shift", InputNames.KeysText(["key:LeftShift", "key:RightShift"]));
        Assert.Equal("Ctrl", InputNames.KeysText(["key:LeftControl", "key:RightControl"]));
        Assert.Equal("Left Shift / K", InputNames.KeysText(["key:LeftShift", "key:K"]));
    }
}
