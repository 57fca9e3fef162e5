using System.Text.Json.Serialization;
using RingRun.Engine;

namespace RingRun.Director;

/// <summary>One stage of a run: its colour, time scale, pauses, message and containers.</summary>
public sealed class Biom : IContentAsset
{
    public string biomName = "";
    // Time delays
    [ContentRange(0, 3600)]
    public float timeForStart;
    [ContentRange(0, 3600)]
    public float timeForFinish;
    // Biom parameters
    [ContentRange(0, 100, AboveMin = true)]
    public float timeScale = 1f;
    public bool showMessage;
    public string message = "";
    public Color color = new(0.1f, 0.1f, 0.2f, 1f);

    public List<ScenarioContainer> containers = new();

    [JsonIgnore] public string AssetName { get; set; } = "";
    public override string ToString() => biomName;
}
