/*
 * Fixes the colours that scene and model code reads by name, so a surface is recoloured here and
 * not where it is built. Each colour is a constant of float channels from 0 to 1, red, green,
 * blue, made once when the class initialises. No field reads another, so their order is free, but
 * a lighter and darker pair must be edited together. The solo arena takes its surfaces from the
 * first group and its tank colours from Human and Bots.
 */
using Zerin.Platform;

namespace Zerin.Content.Shared;

/// <summary>The arenas' colours: a warm dry steppe under a pale sky, stone and clay buildings, olive trees.</summary>
internal static class Palette
{
    /// <summary>
    /// The solo camera clears to this, so it shows wherever no geometry is drawn.
    /// </summary>
    public static readonly Color Sky = new(0.58f, 0.74f, 0.86f);
    public static readonly Color Ground = new(0.76f, 0.69f, 0.50f);
    /// <summary>
    /// Colours every third ground patch of the solo arena and Grass the rest: of 26 patches, 9 are
    /// dark and 17 grass.
    /// </summary>
    public static readonly Color GroundDark = new(0.66f, 0.59f, 0.42f);
    public static readonly Color Road = new(0.60f, 0.55f, 0.47f);
    public static readonly Color Grass = new(0.55f, 0.63f, 0.38f);
    public static readonly Color Wall = new(0.80f, 0.74f, 0.64f);
    public static readonly Color WallCap = new(0.68f, 0.62f, 0.54f);
    public static readonly Color Plaster = new(0.90f, 0.84f, 0.72f);
    public static readonly Color PlasterWarm = new(0.87f, 0.72f, 0.55f);
    public static readonly Color Roof = new(0.72f, 0.36f, 0.26f);
    public static readonly Color RoofDark = new(0.55f, 0.30f, 0.25f);
    public static readonly Color Rock = new(0.58f, 0.54f, 0.50f);
    public static readonly Color RockDark = new(0.47f, 0.44f, 0.42f);
    public static readonly Color Crate = new(0.70f, 0.52f, 0.32f);
    public static readonly Color Trunk = new(0.45f, 0.33f, 0.24f);
    public static readonly Color Leaves = new(0.42f, 0.55f, 0.30f);
    public static readonly Color LeavesDark = new(0.33f, 0.46f, 0.27f);

    // The harbour: concrete quays, steel, painted containers, harbour water.
    public static readonly Color HarbourSky = new(0.62f, 0.72f, 0.80f);
    public static readonly Color Concrete = new(0.66f, 0.66f, 0.63f);
    public static readonly Color ConcreteDark = new(0.52f, 0.53f, 0.52f);
    public static readonly Color Water = new(0.20f, 0.45f, 0.60f);
    public static readonly Color WaterDeep = new(0.14f, 0.34f, 0.50f);
    public static readonly Color Paint = new(0.93f, 0.78f, 0.22f);
    public static readonly Color CraneYellow = new(0.95f, 0.68f, 0.12f);
    public static readonly Color Steel = new(0.36f, 0.38f, 0.42f);
    /// <summary>
    /// Readonly fixes the array, not its elements: writing to one would recolour it for every later
    /// reader.
    /// </summary>
    public static readonly Color[] Containers =
    [
        new(0.72f, 0.24f, 0.18f),
        new(0.20f, 0.42f, 0.62f),
        new(0.30f, 0.55f, 0.38f),
        new(0.82f, 0.55f, 0.20f),
        new(0.55f, 0.56f, 0.58f),
    ];

    // The quarry: pale dust, layered stone, rust-red machinery.
    public static readonly Color QuarrySky = new(0.70f, 0.76f, 0.82f);
    public static readonly Color Dust = new(0.76f, 0.67f, 0.53f);
    /// <summary>
    /// Dust lowered by 0.10, 0.10 and 0.08, the same step as from Ground to GroundDark.
    /// </summary>
    public static readonly Color DustDark = new(0.66f, 0.57f, 0.45f);
    public static readonly Color Stone = new(0.66f, 0.58f, 0.50f);
    public static readonly Color StoneDark = new(0.50f, 0.44f, 0.40f);
    public static readonly Color Gravel = new(0.60f, 0.57f, 0.54f);
    public static readonly Color Machine = new(0.85f, 0.55f, 0.12f);
    public static readonly Color Rust = new(0.55f, 0.28f, 0.18f);

    public static readonly Color Human = new(0.16f, 0.45f, 0.86f);
    /// <summary>
    /// Indexed by AI slot with no wrap-round, so it needs an entry for each solo spawn: eight slots
    /// read up to Bots[7], and a shorter array would throw while the scene builds. Order matters
    /// too, as smaller line-ups use only the leading entries.
    /// </summary>
    public static readonly Color[] Bots =
    [
        new(0.86f, 0.22f, 0.18f),
        new(0.93f, 0.60f, 0.12f),
        new(0.56f, 0.30f, 0.74f),
        new(0.20f, 0.62f, 0.45f),
        new(0.85f, 0.35f, 0.60f),
        new(0.45f, 0.45f, 0.50f),
        new(0.62f, 0.48f, 0.22f),
        new(0.15f, 0.65f, 0.70f),
    ];

    public static readonly Color HealthCross = new(0.20f, 0.80f, 0.30f);
    public static readonly Color ShieldBlue = new(0.25f, 0.55f, 1.00f);
    public static readonly Color Fire = new(1.00f, 0.78f, 0.32f);
    public static readonly Color Ember = new(0.85f, 0.22f, 0.08f);
    public static readonly Color Flash = new(1f, 0.93f, 0.62f);
    public static readonly Color ShockRing = new(1f, 0.9f, 0.7f);
    public static readonly Color Scorch = new(0.16f, 0.12f, 0.1f);
}
