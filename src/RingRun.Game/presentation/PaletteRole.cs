namespace RingRun.Presentation;

/// <summary>What a drawn object is to the colour-safe palette.</summary>
public enum PaletteRole { None, Hazard, Pickup, Player }
