using System.Numerics;
using RingRun.Arcs;
using RingRun.Engine;
using RingRun.Player;
using RingRun.Presentation;
using RingRun.Testing;

namespace RingRun.Tests.Presentation;

/// <summary>
/// The colour-safe palette's hazard, pickup, player and background colours stay apart for
/// everyone: each colour is seen as a person with full protanopia, deuteranopia or tritanopia
/// sees it (the simulation of Machado, Oliveira and Fernandes, 2009, at severity 1, applied in
/// linear sRGB), placed in OKLab, and every two colours of different roles are at least
/// <see cref="Threshold"/> apart (Euclidean distance in OKLab, where about 0.02 is just
/// noticeable). Backgrounds are every colour a biom may have, as the palette dims it, with the
/// sky's most over it at its palette opacity.
/// </summary>
public class ColourSafePaletteTests
{
    private const float Threshold = 0.15f;

    private static readonly Dictionary<string, Matrix4x4> Deficiencies = new()
    {
        ["none"] = Matrix4x4.Identity,
        ["protanopia"] = Rows(0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f),
        ["deuteranopia"] = Rows(0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f),
        ["tritanopia"] = Rows(1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f),
    };

    private static Matrix4x4 Rows(float a, float b, float c, float d, float e, float f, float g, float h, float i) =>
        new(a, b, c, 0, d, e, f, 0, g, h, i, 0, 0, 0, 0, 1);

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>The colour as seen with the deficiency, in OKLab.</summary>
    private static Vector3 Seen(Color c, string deficiency)
    {
        var m = Deficiencies[deficiency];
        var l = new Vector3(Linear(c.R), Linear(c.G), Linear(c.B));
        var r = Math.Clamp(m.M11 * l.X + m.M12 * l.Y + m.M13 * l.Z, 0, 1);
        var g = Math.Clamp(m.M21 * l.X + m.M22 * l.Y + m.M23 * l.Z, 0, 1);
        var b = Math.Clamp(m.M31 * l.X + m.M32 * l.Y + m.M33 * l.Z, 0, 1);
        var lc = MathF.Cbrt(0.4122214708f * r + 0.5363325363f * g + 0.0514459929f * b);
        var mc = MathF.Cbrt(0.2119034982f * r + 0.6806995451f * g + 0.1073969566f * b);
        var sc = MathF.Cbrt(0.0883024619f * r + 0.2817188376f * g + 0.6299787005f * b);
        return new Vector3(
            0.2104542553f * lc + 0.7936177850f * mc - 0.0040720468f * sc,
            1.9779984951f * lc - 2.4285922050f * mc + 0.4505937099f * sc,
            0.0259040371f * lc + 0.7827717662f * mc - 0.8086757660f * sc);
    }

    private static float Apart(Color a, Color b, string deficiency) => Vector3.Distance(Seen(a, deficiency), Seen(b, deficiency));

    [Theory]
    // Each deficiency's classic confusion, which normal sight tells apart: the simulation is what the check stands on.
    [InlineData(0.84f, 0.15f, 0.16f, 0.30f, 0.55f, 0.10f, "deuteranopia")]
    [InlineData(0.95f, 0.55f, 0.10f, 0.60f, 0.70f, 0.10f, "protanopia")]
    [InlineData(0.25f, 0.45f, 0.95f, 0.20f, 0.60f, 0.55f, "tritanopia")]
    public void TheSimulationConfusesWhatEachDeficiencyConfuses(float r1, float g1, float b1, float r2, float g2, float b2, string deficiency)
    {
        var a = new Color(r1, g1, b1, 1);
        var b = new Color(r2, g2, b2, 1);
        Assert.True(Apart(a, b, "none") >= Threshold);
        Assert.True(Apart(a, b, deficiency) < Threshold / 2);
    }

    private static IEnumerable<Color> Backgrounds()
    {
        var steps = new[] { 0f, 0.25f, 0.5f, 0.75f, 1f };
        var a = ColourSafePalette.SkyOpacity;
        foreach (var r in steps)
            foreach (var g in steps)
                foreach (var b in steps)
                {
                    var bg = ColourSafePalette.Background(new Color(r, g, b, 1));
                    yield return bg;
                    // Whatever the sky's picture holds, at most this much of it shows over the background.
                    for (var corner = 0; corner < 8; corner++)
                        yield return new Color(bg.R * (1 - a) + (corner & 1) * a, bg.G * (1 - a) + ((corner >> 1) & 1) * a, bg.B * (1 - a) + ((corner >> 2) & 1) * a, 1);
                }
    }

    [Theory]
    [InlineData("none")]
    [InlineData("protanopia")]
    [InlineData("deuteranopia")]
    [InlineData("tritanopia")]
    public void HazardsPickupsThePlayerAndTheBackgroundStayApart(string deficiency)
    {
        var roles = new (string Role, IEnumerable<Color> Colours)[]
        {
            ("hazard", [ColourSafePalette.Hazard]),
            ("pickup", [ColourSafePalette.Pickup]),
            ("player", [ColourSafePalette.Player]),
            ("background", Backgrounds().ToList()),
        };
        var closest = (Distance: float.MaxValue, What: "");
        for (var i = 0; i < roles.Length; i++)
            for (var j = i + 1; j < roles.Length; j++)
                foreach (var a in roles[i].Colours)
                    foreach (var b in roles[j].Colours)
                    {
                        var d = Apart(a, b, deficiency);
                        if (d < closest.Distance) closest = (d, $"{roles[i].Role} {a} and {roles[j].Role} {b}");
                    }
        Assert.True(closest.Distance >= Threshold, $"{deficiency}: {closest.What} are only {closest.Distance:0.000} apart");
    }

    [Fact]
    public void TheShippedTemplatesAreGivenTheirRoles()
    {
        var g = HeadlessGame.Load(GameBoot.FindContentDir(), seed: 1);
        g.Step(2);
        var arc = g.Scene.Instantiate(g.Scene.Content.FindTemplate("arc-1gap-coins")!);
        var heart = g.Scene.Instantiate(g.Scene.Content.FindTemplate("arc-1gap-heart")!);
        Assert.Equal(PaletteRole.Hazard, ColourSafePalette.RoleOf(arc.GetComponentInChildren<Damager>()!.GameObject));
        Assert.Equal(PaletteRole.Pickup, ColourSafePalette.RoleOf(arc.GetComponentInChildren<Coin>()!.GameObject));
        Assert.Equal(PaletteRole.Pickup, ColourSafePalette.RoleOf(heart.GetComponentInChildren<RingRun.Arcs.Health>()!.GameObject));
        Assert.Equal(PaletteRole.Player, ColourSafePalette.RoleOf(PlayerManager.Instance.CurrentPlayer!));
        Assert.Equal(PaletteRole.None, ColourSafePalette.RoleOf(g.Scene.FindByPath("Orbit")!));
        Assert.Equal(PaletteRole.None, ColourSafePalette.RoleOf(arc));
    }
}
