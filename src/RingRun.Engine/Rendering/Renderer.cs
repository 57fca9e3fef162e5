namespace RingRun.Engine;

/// <summary>Something the host draws for an object. Lower sorting orders are drawn first.</summary>
public abstract class Renderer : Component
{
    public int SortingOrder { get; set; }
    public Color Color { get; set; } = Color.White;
}
