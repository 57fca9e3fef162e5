using System.Text.Json.Serialization;
using RingRun.Engine;

namespace RingRun.Director;

/// <summary>An ordered list of arcs with a lead-in; its name is its file's name.</summary>
public sealed class Scenario : IContentAsset
{
    [ContentRange(0, 3600)]
    public float delayBeforeScenario;
    public List<ArcParameters> arcs = new();

    [JsonIgnore] public string AssetName { get; set; } = "";
    public override string ToString() => AssetName;
}
