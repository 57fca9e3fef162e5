namespace RingRun.Engine;

/// <summary>
/// The sky drawn behind the world: a texture from the content folder, turned about the view's
/// centre by its "_Rotation" value in degrees. It covers the whole window whatever the turn.
/// </summary>
public sealed class SkyBackground : Component
{
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal) { ["_Rotation"] = 0f };

    [ContentFile]
    public string Texture { get; set; } = "";
    public Color Tint { get; set; } = Color.White;

    public float GetFloat(string name) => _values.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => _values[name] = value;
    public float Rotation => GetFloat("_Rotation");
}
