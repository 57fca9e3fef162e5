using System.Numerics;
using RingRun.Arcs;
using RingRun.Director;
using RingRun.Engine;
using RingRun.Player;
using RingRun.Testing;
using RingRun.Tests.Engine;

namespace RingRun.Tests.Arcs;

public class PooledArcTests
{
    public static TheoryData<string> ArcTemplates()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(GameBoot.FindContentDir(), "templates"), "arc-*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    private static HeadlessGame Game()
    {
        var game = HeadlessGame.Load(GameBoot.FindContentDir(), seed: 1);
        game.Step();
        PlayerManager.Instance.CurrentPlayer!.GetComponent<PlayerImmortality>()!.TriggerImmortality(1e9f);
        return game;
    }

    private static ArcParameters Record(Template template) => new()
    {
        arcPrefab = template,
        rotatingSpeed = 0.7f,
        startingAngle = 25,
        growSpeedIsCustom = true,
        growSpeedTimeDependMul = Curve.Constant(1.2f),
    };

    /// <summary>
    /// A clone used hard (grown out of the play area, pickups taken, pieces spent, renamed,
    /// recoloured, moved) and destroyed by the boundary comes back from the pool; spawned beside
    /// a fresh clone with the same record, the two agree in every field, then and after
    /// growing together.
    /// </summary>
    [Theory]
    [MemberData(nameof(ArcTemplates))]
    public void APooledArcIsFieldForFieldAFreshOne(string name)
    {
        var game = Game();
        var template = game.Scene.Content.FindTemplate(name)!;
        var director = GamePlayManager.Instance;
        var used = director.SpawnArc(Record(template))!.GameObject;
        // The pool may hold spares built at load; the arc used goes back on top of them.
        var spares = game.Scene.PooledCount(template);
        game.Step();
        used.Name = "renamed";
        used.Tag = "Untagged";
        foreach (var piece in used.GetComponentsInChildrenList<Damager>()) piece.wasDamge = true;
        foreach (var shape in used.GetComponentsInChildrenList<ShapeRenderer>()) { shape.Color = new Color(1, 0, 0, 0.5f); shape.Enabled = false; }
        var pickup = used.GetComponentInChildren<Collectable>();
        if (pickup != null)
        {
            pickup.Transform.LocalPosition += new Vector2(1, 1);
            game.Scene.Destroy(pickup.GameObject);
        }
        used.Tag = "Arc";
        game.Scene.Input.Press(game.Scene, "force");
        for (var i = 0; i < 600 && used.IsAlive; i++) game.Step();
        game.Scene.Input.Release(game.Scene, "force");
        Assert.False(used.IsAlive, "the boundary destroys the arc");
        game.Step();
        Assert.Equal(spares + 1, game.Scene.PooledCount(template));

        var record = Record(template);
        var pooled = director.SpawnArc(record)!.GameObject;
        // The spares are taken out of the way (kept, inactive), so the next spawn is a fresh build.
        for (var n = game.Scene.PooledCount(template); n > 0; n--) game.Scene.Spawn(template).SetActive(false);
        var fresh = director.SpawnArc(record)!.GameObject;
        Assert.Same(used, pooled);
        Assert.NotSame(used, fresh);
        Assert.Equal([], ObjectState.Differences(pooled, fresh));

        game.Step(45);
        Assert.True(pooled.IsAlive && fresh.IsAlive);
        Assert.Equal([], ObjectState.Differences(pooled, fresh));
    }
}

internal static class ComponentLists
{
    public static List<T> GetComponentsInChildrenList<T>(this GameObject obj) where T : class
    {
        var list = new List<T>();
        obj.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
