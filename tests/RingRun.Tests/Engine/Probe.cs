/*
 * Turns each hook call into a "Label.Hook" line, such as "p.Awake", so tests can compare the exact
 * order across several objects.
 */
using RingRun.Engine;

namespace RingRun.Tests.Engine;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Static, so one list collects from every probe; null switches recording off.
    /// </summary>
    public static List<string>? Journal;
    public string Label { get; set; } = "";

    private void Note(string hook) => Journal?.Add($"{Label}.{hook}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
