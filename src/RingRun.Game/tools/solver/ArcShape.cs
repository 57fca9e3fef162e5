using System.Numerics;
using RingRun.Arcs;
using RingRun.Engine;

namespace RingRun.Tools;

/// <summary>
/// One damaging piece of an arc, as its collider stands in the arc's tree: its own transform
/// and those of its parents below the arc's root (nearest first), and its shape.
/// </summary>
public sealed class Hazard
{
    public required (Vector2 Position, float Rotation, Vector3 Scale)[] Chain { get; init; }
    public Vector2 Offset { get; init; }
    /// <summary>A disk (<see cref="Outer"/> is its radius) rather than an annular sector.</summary>
    public bool IsCircle { get; init; }
    public float Inner { get; init; }
    public float Outer { get; init; }
    public float StartAngle { get; init; }
    public float Sweep { get; init; }

    /// <summary>No transform of its own below the root and no offset: it stands where the root does, turned and scaled with it.</summary>
    public bool AtRoot => _atRoot ??= Offset == Vector2.Zero && Array.TrueForAll(Chain, static c => c.Position == Vector2.Zero && c.Rotation == 0 && c.Scale.X == 1 && c.Scale.Y == 1);
    private bool? _atRoot;
}

/// <summary>
/// What the solver's model needs of an arc template: its damaging pieces, its starting scale,
/// whether it aims at the player, and the root's own position and rotation. Pickups are left
/// out: they never cost a heart.
/// </summary>
public sealed class ArcShape
{
    public required string Name { get; init; }
    public required Hazard[] Hazards { get; init; }
    public float StartingScale { get; init; } = 0.01f;
    public bool IsTutorialArc { get; init; }
    public float ScaleOfTouching { get; init; } = 0.5f;
    public Vector2 RootPosition { get; init; }
    public float RootRotation { get; init; }

    /// <summary>The shape as the template's content gives it.</summary>
    public static ArcShape FromTemplate(Template template)
    {
        var root = template.Root ?? throw new InvalidOperationException($"template \"{template.Name}\" has no content");
        var movement = template.ReadRootComponent<ArcMovment>();
        var hazards = new List<Hazard>();
        Collect(template, root, [], hazards, isRoot: true);
        return new ArcShape
        {
            Name = template.Name,
            Hazards = [.. hazards],
            StartingScale = movement?.StartingScale ?? 0.01f,
            IsTutorialArc = movement?.IsTutorialArc ?? false,
            ScaleOfTouching = movement?.ScaleOfTouching ?? 0.5f,
            RootPosition = root.Position,
            RootRotation = root.Rotation,
        };
    }

    private static void Collect(Template template, ObjectDef def, List<(Vector2, float, Vector3)> chain, List<Hazard> into, bool isRoot)
    {
        var here = isRoot ? chain : [(def.Position, def.Rotation, def.Scale), .. chain];
        if (def.Active && def.Components.Exists(c => c.Type == typeof(Damager)))
        {
            if (template.ReadComponent<ArcPieceCollider>(def) is { } piece)
                into.Add(new Hazard { Chain = [.. here], Offset = piece.Offset, Inner = piece.InnerRadius, Outer = piece.OuterRadius, StartAngle = piece.StartAngle, Sweep = piece.Sweep });
            else if (template.ReadComponent<CircleCollider>(def) is { } circle)
                into.Add(new Hazard { Chain = [.. here], Offset = circle.Offset, IsCircle = true, Outer = circle.Radius });
        }
        if (!def.Active) return;
        foreach (var child in def.Children) Collect(template, child, here, into, isRoot: false);
    }

    /// <summary>The shape of an arc in the scene, from its live pieces; pieces already spent are left out.</summary>
    public static ArcShape FromLive(GameObject arc, ArcMovment movement)
    {
        var hazards = new List<Hazard>();
        CollectLive(arc.Transform, [], hazards, isRoot: true);
        return new ArcShape
        {
            Name = arc.Template?.Name ?? arc.Name,
            Hazards = [.. hazards],
            StartingScale = movement.StartingScale,
            IsTutorialArc = movement.IsTutorialArc,
            ScaleOfTouching = movement.ScaleOfTouching,
            RootPosition = arc.Transform.LocalPosition,
            RootRotation = arc.Transform.LocalRotation,
        };
    }

    private static void CollectLive(Transform t, List<(Vector2, float, Vector3)> chain, List<Hazard> into, bool isRoot)
    {
        var obj = t.GameObject;
        if (!obj.IsAlive || !obj.ActiveSelf) return;
        var here = isRoot ? chain : [(t.LocalPosition, t.LocalRotation, t.LocalScale), .. chain];
        if (obj.GetComponent<Damager>() is { wasDamge: false, IsActiveAndEnabled: true })
        {
            if (obj.GetComponent<ArcPieceCollider>() is { IsActiveAndEnabled: true } piece)
                into.Add(new Hazard { Chain = [.. here], Offset = piece.Offset, Inner = piece.InnerRadius, Outer = piece.OuterRadius, StartAngle = piece.StartAngle, Sweep = piece.Sweep });
            else if (obj.GetComponent<CircleCollider>() is { IsActiveAndEnabled: true } circle)
                into.Add(new Hazard { Chain = [.. here], Offset = circle.Offset, IsCircle = true, Outer = circle.Radius });
        }
        for (var i = 0; i < t.ChildCount; i++) CollectLive(t.GetChild(i), here, into, isRoot: false);
    }
}
