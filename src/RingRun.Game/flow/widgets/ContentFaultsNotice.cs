using RingRun.Engine;

namespace RingRun.Flow;

/// <summary>
/// A small line on the menu when the game started on faulty content, so the designer who runs
/// it sees at once that values were left out (each fault is a line of the log and the console).
/// Empty when the content has no fault.
/// </summary>
public sealed class ContentFaultsNotice : Component
{
    protected override void Awake()
    {
        var label = GetComponent<TextLabel>();
        if (label == null) return;
        label.Text = Text(Scene.ContentFaults.Count);
    }

    public static string Text(int faults) => faults switch
    {
        0 => "",
        1 => "content has 1 fault \u2014 see the log",
        _ => $"content has {faults} faults \u2014 see the log",
    };
}
