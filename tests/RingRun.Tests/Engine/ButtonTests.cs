/*
 * Checks how a Button finds the operation named in OnClick, and how activation copes with a
 * component that hides its own object. Cells builds three objects that each hold a Counter and a
 * Button, so the hit counts show which object a click reached. A name with a leading dot is looked
 * up on the button's own object, one without it across the scene.
 */
using RingRun.Engine;

namespace RingRun.Tests.Engine;

/// <summary>A component that counts the presses it receives.</summary>
public sealed class Counter : Component
{
    public int Hits;
    /// <summary>
    /// Counts OnEnable calls, which shows whether the component was woken and how often.
    /// </summary>
    public int Enables;
    public void Hit() => Hits++;
    protected override void OnEnable() => Enables++;
}

/// <summary>Hides its own object as soon as it is shown.</summary>
public sealed class SelfHider : Component
{
    protected override void OnEnable() => GameObject.SetActive(false);
}

public class ButtonTests
{
    /// <summary>
    /// The Counter is public with a public Hit, and the buttons share one operation string, so any
    /// difference in hits comes from the lookup alone.
    /// </summary>
    private static (Scene Scene, Counter[] Counters, Button[] Buttons) Cells(string operation)
    {
        var scene = TestScene.Empty();
        var counters = new Counter[3];
        var buttons = new Button[3];
        for (var i = 0; i < 3; i++)
        {
            var cell = scene.CreateObject($"cell{i}");
            counters[i] = cell.AddComponent<Counter>();
            buttons[i] = cell.AddComponent(new Button { OnClick = operation }) as Button ?? throw new InvalidOperationException();
        }
        return (scene, counters, buttons);
    }

    /// <summary>
    /// Buttons 1 and 2 are clicked, button 0 is not. Without the dot both clicks land on the first
    /// cell's Counter, giving 2, 0, 0; with it each lands on its own.
    /// </summary>
    [Theory]
    [InlineData("Counter.Hit", new[] { 2, 0, 0 })]
    [InlineData(".Counter.Hit", new[] { 0, 1, 1 })]
    public void ALeadingDotReachesTheButtonsOwnObject(string operation, int[] hits)
    {
        var (_, counters, buttons) = Cells(operation);
        buttons[1].Click();
        buttons[2].Click();
        Assert.Equal(hits, counters.Select(c => c.Hits));
    }

    /// <summary>
    /// Three ways to miss: no such component, a component without such an operation, and a name
    /// with a single part after the dot. Each logs an error that quotes the operation.
    /// </summary>
    [Theory]
    [InlineData(".Missing.Hit", "has no Missing")]
    [InlineData(".Counter.Nothing", "no parameterless operation Nothing")]
    [InlineData(".Hit", "expected")]
    public void AnOwnOperationThatCannotBeFoundIsLoggedNotThrown(string operation, string reason)
    {
        var (scene, counters, buttons) = Cells(operation);
        buttons[0].Click();
        Assert.Equal(0, counters[0].Hits);
        Assert.Contains(scene.Log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains(operation) && l.Contains(reason));
    }

    [Fact]
    public void AnObjectThatHidesItselfWhenShownLeavesItsLaterComponentsAndChildrenOff()
    {
        var scene = TestScene.Empty();
        var panel = scene.CreateObject("panel");
        // Hidden before the components are added, so that none of them is enabled until the
        // SetActive below.
        panel.SetActive(false);
        panel.AddComponent<SelfHider>();
        // Added after SelfHider, so its turn to be enabled comes once the panel is already hidden
        // again.
        var after = panel.AddComponent<Counter>();
        var child = scene.CreateObject("child", panel.Transform).AddComponent(new Button()) as Button;
        panel.SetActive(true);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0, after.Enables);
        Assert.False(child!.CanUse);
        // Shown for good later, everything wakes as usual.
        panel.GetComponent<SelfHider>()!.Enabled = false;
        panel.SetActive(true);
        Assert.Equal(1, after.Enables);
        Assert.True(child.CanUse);
    }
}
