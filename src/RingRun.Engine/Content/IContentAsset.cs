namespace RingRun.Engine;

/// <summary>A content asset of its own file; its name is the file's name without extension.</summary>
public interface IContentAsset
{
    string AssetName { get; set; }
}
