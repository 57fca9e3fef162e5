using RingRun.Engine;

namespace RingRun.Tests;

/// <summary>A throw-away content folder written from strings; deleted on dispose.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "ringrun-test-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public TempContent With(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>
    /// Loads the folder as a piece of the game's scene: the game's component types, without the
    /// game's flow, which a fragment lacks (the game's own load refuses a scene without one).
    /// </summary>
    public Scene LoadFragment(int? seed = null)
    {
        var setup = GameBoot.Setup();
        setup.NeedsStateGraph = false;
        return SceneLoader.Load(GameBoot.LoadContent(Root, setup), new SceneOptions(seed));
    }

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true); }
        catch (IOException) { }
    }
}
