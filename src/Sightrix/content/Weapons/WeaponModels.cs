/*
 * Builds each weapon's view model from hard-coded boxes, tubes and balls. Get picks a private
 * builder by exact name; the builder chains calls on a fresh PartList, which turns centimetres
 * into metres and records the parts, and Done closes the chain with the name, firing mode, muzzle
 * and view offset. No model is kept, so two calls with the same name give separate models and part
 * arrays. The name lists stand apart from the switch: a new weapon needs a builder, a case in Get
 * and an entry in the list that matches the flag it passes to Done.
 */
using System.Numerics;
using static Sightrix.PartList;

namespace Sightrix;

/// <summary>
/// The weapon view models by weapon name. Semi-automatic: "Pistol", "Revolver", "Marksman"; full-automatic:
/// "Rifle", "SMG". Sizes are close to the real thing in centimetres, so they read right at any field of view.
/// </summary>
public static class WeaponModels
{
    /// <summary>
    /// These names must match the cases in Get letter for letter, since the switch is
    /// case-sensitive and gives null for anything else. Their builders pass false as the firing
    /// mode to Done.
    /// </summary>
    public static readonly string[] SEMI_AUTO = { "Pistol", "Revolver", "Marksman" };
    /// <summary>
    /// The counterpart for builders that pass true to Done; moving a weapon between the lists means
    /// changing that flag too.
    /// </summary>
    public static readonly string[] FULL_AUTO = { "Rifle", "SMG" };

    /// <summary>
    /// In metres, unlike the part lists: Done scales the muzzle from centimetres but passes this on
    /// unchanged. Here the grip origin sits 15 cm right, 15 cm down and 36 cm ahead of the camera.
    /// </summary>
    private static readonly Vector3 HANDGUN_VIEW = new(0.15f, -0.15f, 0.36f);
    /// <summary>
    /// Brings the grip 3 cm nearer than a handgun's. A long stock then reaches past the camera: the
    /// rifle's butt pad ends 37.5 cm behind the origin, which is 4.5 cm behind the camera at 33 cm
    /// forward.
    /// </summary>
    private static readonly Vector3 LONG_GUN_VIEW = new(0.17f, -0.17f, 0.33f);

    /// <summary>A new model for the weapon name, or null for a name there is none for.</summary>
    public static WeaponModel? Get(string name) => name switch
    {
        "Pistol" => Pistol(),
        "Revolver" => Revolver(),
        "Marksman" => Marksman(),
        "Rifle" => Rifle(),
        "SMG" => Smg(),
        _ => null,
    };

    /// <summary>
    /// Positions are part centres, so the slide at z 6 with length 19 runs from -3.5 to 15.5. The
    /// serrations are 0.1 cm wider than the slide, which keeps them visible on both sides instead
    /// of buried in it. The magazine base repeats the grip's 15 degree pitch and sits at its lower
    /// end, so move or tilt the two together. Box takes pitch before glow, hence the 0 ahead of
    /// each glow value.
    /// </summary>
    private static WeaponModel Pistol() => new PartList()
        .Box("slide", (0, 5.6f, 6), (3, 3.2f, 19), GUNMETAL)
        .Box("slide serration 1", (0, 5.6f, -1.5f), (3.1f, 2.6f, 0.3f), POLYMER)
        .Box("slide serration 2", (0, 5.6f, -2.3f), (3.1f, 2.6f, 0.3f), POLYMER)
        .Box("slide serration 3", (0, 5.6f, -3.1f), (3.1f, 2.6f, 0.3f), POLYMER)
        .Box("ejection port", (0.9f, 6.6f, 4), (1.4f, 1.2f, 4), POLYMER)
        .Box("frame", (0, 2.6f, 5), (2.8f, 2.8f, 15), POLYMER)
        .Box("grip", (0, -4, -0.5f), (3, 11, 4.6f), POLYMER, 15)
        .Box("magazine base", (0, -9.6f, -2), (3.2f, 1, 5), DARK_STEEL, 15)
        .Box("trigger guard bottom", (0, -0.6f, 5.6f), (1.2f, 0.6f, 5), POLYMER)
        .Box("trigger guard front", (0, 0.8f, 8), (1.2f, 3.2f, 0.6f), POLYMER)
        .Box("trigger", (0, 0.4f, 4.4f), (0.5f, 2.2f, 0.6f), DARK_STEEL, 20)
        .Tube("barrel", (0, 5.9f, 15.7f), 1.3f, 1.2f, DARK_STEEL)
        .Box("front sight", (0, 7.6f, 14.5f), (0.4f, 0.8f, 0.6f), GREEN_GLOW, 0, 1.5f)
        .Box("rear sight left", (-0.8f, 7.5f, -2.5f), (0.6f, 0.8f, 0.6f), GUNMETAL)
        .Box("rear sight right", (0.8f, 7.5f, -2.5f), (0.6f, 0.8f, 0.6f), GUNMETAL)
        .Box("accent left", (-1.45f, 3, 5), (0.1f, 0.3f, 9), CYAN_GLOW, 0, 2f)
        .Box("accent right", (1.45f, 3, 5), (0.1f, 0.3f, 9), CYAN_GLOW, 0, 2f)
        .Done("Pistol", false, (0, 5.9f, 16.5f), HANDGUN_VIEW);

    /// <summary>
    /// The cylinder is 4.4 cm across in a frame 2.6 cm wide, so it bulges 0.9 cm from each side.
    /// The barrel ends at z 20 (12 plus half of 16) and the muzzle lies half a centimetre beyond at
    /// the same height; lengthening the barrel means moving the muzzle and front sight as well.
    /// </summary>
    private static WeaponModel Revolver() => new PartList()
        .Tube("barrel", (0, 6, 12), 2.2f, 16, STEEL)
        .Box("barrel rib", (0, 7.3f, 12), (1, 0.6f, 16), STEEL)
        .Tube("ejector housing", (0, 4.5f, 10), 1.2f, 11, STEEL)
        .Box("frame", (0, 4.5f, 0), (2.6f, 5, 8), STEEL)
        .Tube("cylinder", (0, 4.8f, 1.5f), 4.4f, 4.2f, DARK_STEEL)
        .Tube("cylinder pin", (0, 4.8f, 4.2f), 1, 1.2f, STEEL)
        .Box("top strap", (0, 7.4f, 1.5f), (1.8f, 0.8f, 6), STEEL)
        .Box("hammer", (0, 7.2f, -4.2f), (0.8f, 2.2f, 1.2f), DARK_STEEL, -30)
        .Box("grip", (0, -2.5f, -5), (3, 10, 4), WOOD, 20)
        .Box("grip frame", (0, 1.2f, -3.5f), (2.2f, 3, 3.5f), STEEL, 20)
        .Box("trigger guard", (0, 0.4f, 1.5f), (1, 0.5f, 4), STEEL)
        .Box("trigger", (0, 1.4f, 0.8f), (0.5f, 2, 0.6f), DARK_STEEL, 15)
        .Box("front sight", (0, 8, 19.2f), (0.5f, 1, 0.8f), ORANGE_GLOW, 0, 1.5f)
        .Box("rear notch", (0, 8, -1.2f), (1.6f, 0.6f, 0.8f), DARK_STEEL)
        .Done("Revolver", false, (0, 6, 20.5f), HANDGUN_VIEW);

    /// <summary>
    /// Neighbouring parts overlap so that no gap shows: the handguard ends at z 43 while the barrel
    /// starts at 40. The scope parts share the height 11, and the mounts reach from 6.5 to 9.5,
    /// bridging the receiver's top at 7 and the tube's underside at 9.4. The lens ends at z 23.25,
    /// just ahead of the bell's front at 23, or it would be hidden inside.
    /// </summary>
    private static WeaponModel Marksman() => new PartList()
        .Box("receiver", (0, 4, 5), (5, 6, 28), GUNMETAL)
        .Box("handguard", (0, 4, 30), (5.5f, 5.5f, 26), POLYMER)
        .Box("rail light left", (-2.8f, 4, 30), (0.1f, 0.4f, 22), CYAN_GLOW, 0, 2f)
        .Box("rail light right", (2.8f, 4, 30), (0.1f, 0.4f, 22), CYAN_GLOW, 0, 2f)
        .Tube("barrel", (0, 4.5f, 60), 2.2f, 40, DARK_STEEL)
        .Box("muzzle brake", (0, 4.5f, 82), (3.6f, 3, 5), GUNMETAL)
        .Box("stock", (0, 2, -22), (4.5f, 8, 26), TAN)
        .Box("cheek rest", (0, 7, -20), (4, 2, 15), POLYMER)
        .Box("butt pad", (0, 0, -35.5f), (5, 13, 2), POLYMER)
        .Box("grip", (0, -4, -3), (3, 10, 4), POLYMER, 20)
        .Box("magazine", (0, -3, 8), (3, 9, 7), DARK_STEEL)
        .Box("trigger guard", (0, -1.2f, 3), (1, 0.5f, 6), POLYMER)
        .Box("trigger", (0, -0.2f, 2.2f), (0.5f, 2, 0.6f), DARK_STEEL, 15)
        .Box("scope mount front", (0, 8, 13), (2, 3, 2), GUNMETAL)
        .Box("scope mount rear", (0, 8, 0), (2, 3, 2), GUNMETAL)
        .Tube("scope tube", (0, 11, 6), 3.2f, 26, POLYMER)
        .Tube("scope bell", (0, 11, 20), 5, 6, POLYMER)
        .Tube("scope lens", (0, 11, 23.1f), 4.4f, 0.3f, new(0.3f, 0.6f, 1f), 1.2f)
        .Tube("scope eyepiece", (0, 11, -8), 4.2f, 5, POLYMER)
        .Tube("scope turret", (0, 13.2f, 6), 2, 1.4f, GUNMETAL)
        .Done("Marksman", false, (0, 4.5f, 85), LONG_GUN_VIEW);

    /// <summary>
    /// Two boxes pitched -8 and -20, the lower one further forward, make the curved magazine. The
    /// light strips are centred at 2.95 with a thickness of 0.1, so they lie on the handguard's
    /// faces at 2.9. The muzzle is exactly the flash hider's front end, 60 + 2.5.
    /// </summary>
    private static WeaponModel Rifle() => new PartList()
        .Box("receiver", (0, 4, 5), (5, 6.5f, 30), GUNMETAL)
        .Box("handguard", (0, 4, 30), (5.8f, 6, 22), POLYMER)
        .Box("top rail", (0, 7.7f, 20), (2.4f, 1.2f, 45), DARK_STEEL)
        .Box("light strip left", (-2.95f, 4, 30), (0.1f, 0.5f, 18), CYAN_GLOW, 0, 2f)
        .Box("light strip right", (2.95f, 4, 30), (0.1f, 0.5f, 18), CYAN_GLOW, 0, 2f)
        .Tube("barrel", (0, 4, 49), 2, 18, DARK_STEEL)
        .Tube("flash hider", (0, 4, 60), 2.8f, 5, GUNMETAL)
        .Box("magazine upper", (0, -4.5f, 12), (2.8f, 10, 6), POLYMER, -8)
        .Box("magazine lower", (0, -12.5f, 14.5f), (2.8f, 8, 6), POLYMER, -20)
        .Box("grip", (0, -4, -5), (3.2f, 10, 4.2f), POLYMER, 18)
        .Box("trigger guard", (0, -1.4f, 2), (1, 0.5f, 6), POLYMER)
        .Box("trigger", (0, -0.3f, 1.4f), (0.5f, 2, 0.6f), DARK_STEEL, 15)
        .Box("stock", (0, 3, -23), (4.5f, 7, 27), POLYMER)
        .Box("butt pad", (0, 1.5f, -36.5f), (4.8f, 12, 2), DARK_STEEL)
        .Box("sight housing", (0, 10, 6), (3, 3.5f, 5), GUNMETAL)
        .Ball("red dot", (0, 10.5f, 6), 0.6f, RED_GLOW, 3f)
        .Box("charging handle", (0, 7.2f, -8), (3.6f, 1, 1.2f), DARK_STEEL)
        .Done("Rifle", true, (0, 4, 62.5f), LONG_GUN_VIEW);

    /// <summary>
    /// Receiver, shroud and barrel meet end to end at z 17 and 27, and the barrel stops at the
    /// muzzle, 33, so changing one length shifts the parts after it. The single light strip is on
    /// the right, the side that WeaponPictures draws from.
    /// </summary>
    private static WeaponModel Smg() => new PartList()
        .Box("receiver", (0, 4, 5), (4.5f, 6, 24), GUNMETAL)
        .Tube("barrel shroud", (0, 4.5f, 22), 3.4f, 10, POLYMER)
        .Tube("barrel", (0, 4.5f, 30), 1.6f, 6, DARK_STEEL)
        .Box("magazine", (0, -8, 10), (2.6f, 16, 3.5f), DARK_STEEL)
        .Box("grip", (0, -4, -4), (3, 9, 4), POLYMER, 15)
        .Box("trigger guard", (0, -0.8f, 1.5f), (1, 0.5f, 5), POLYMER)
        .Box("trigger", (0, 0.2f, 1), (0.5f, 1.8f, 0.6f), DARK_STEEL, 15)
        .Box("stock rod left", (-1.8f, 3, -16), (0.5f, 1.2f, 20), DARK_STEEL)
        .Box("stock rod right", (1.8f, 3, -16), (0.5f, 1.2f, 20), DARK_STEEL)
        .Box("butt plate", (0, 1, -26), (4, 7, 1), POLYMER)
        .Box("top rail", (0, 7.5f, 6), (2.2f, 1, 18), DARK_STEEL)
        .Box("sight", (0, 9, 10), (0.6f, 2, 0.6f), GREEN_GLOW, 0, 1.5f)
        .Box("light strip", (2.3f, 4.5f, 6), (0.1f, 0.5f, 14), ORANGE_GLOW, 0, 2f)
        .Done("SMG", true, (0, 4.5f, 33), LONG_GUN_VIEW);
}
