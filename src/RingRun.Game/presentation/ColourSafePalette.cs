using RingRun.Arcs;
using RingRun.Engine;
using RingRun.Player;

namespace RingRun.Presentation;

/// <summary>
/// The colours of a run with the colour-safe setting: one colour per role, chosen so the four
/// roles stay apart under the common colour-vision deficiencies, and never colour alone.
/// Hazards (the arcs' damaging pieces) are one bright orange with a dark edge; pickups (coins,
/// hearts) one yellow, round, inside a white ring; the player sky blue; the background dark,
/// whatever the biom's colour, with the sky barely showing. Pictures are drawn in their own
/// light and shade, tinted with their role's colour.
/// </summary>
public static class ColourSafePalette
{
    public static readonly Color Hazard = Rgb(0xE8, 0x6A, 0x10);
    public static readonly Color HazardOutline = new(0.05f, 0.03f, 0.02f, 1f);
    public static readonly Color Pickup = Rgb(0xFF, 0xE1, 0x4D);
    public static readonly Color PickupOutline = new(1f, 1f, 1f, 1f);
    public static readonly Color Player = Rgb(0x56, 0xB4, 0xE9);

    /// <summary>The most the sky picture adds over the background.</summary>
    public const float SkyOpacity = 0.12f;
    /// <summary>How bright a background's strongest channel may be.</summary>
    public const float BackgroundBrightest = 0.16f;

    /// <summary>Width of a hazard's dark edge and of a pickup's ring, as a share of the piece's own size.</summary>
    public const float HazardOutlineShare = 0.12f;
    public const float PickupRingShare = 0.12f;

    /// <summary>
    /// The biom's background colour, dimmed and half greyed: a biom keeps its hue, but no
    /// background comes near the roles' colours.
    /// </summary>
    public static Color Background(Color biom)
    {
        var grey = (biom.R + biom.G + biom.B) / 3;
        float r = (biom.R + grey) / 2, g = (biom.G + grey) / 2, b = (biom.B + grey) / 2;
        var brightest = MathF.Max(r, MathF.Max(g, b));
        var k = brightest > BackgroundBrightest ? BackgroundBrightest / brightest : 1f;
        return new Color(r * k, g * k, b * k, 1f);
    }

    /// <summary>What an object is to the palette: a damaging piece, a pickup, the player, or none of these (drawn as it is).</summary>
    public static PaletteRole RoleOf(GameObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            switch (components[i])
            {
                case Damager: return PaletteRole.Hazard;
                case Collectable: return PaletteRole.Pickup;
                case PlayerMovement: return PaletteRole.Player;
            }
        return PaletteRole.None;
    }

    /// <summary>The colour the role is drawn in.</summary>
    public static Color ColourOf(PaletteRole role) => role switch
    {
        PaletteRole.Hazard => Hazard,
        PaletteRole.Pickup => Pickup,
        PaletteRole.Player => Player,
        _ => Color.White,
    };

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
