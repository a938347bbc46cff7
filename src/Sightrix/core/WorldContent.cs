using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The catalogues one world plays from — tasks, their categories, shooter models, rank tiers, missions, weapons,
/// coin items and materials — published by its root object as it wakes. One object per world: worlds side by
/// side (a re-simulation, a preview) each read their own, and a test may replace an entry in its world alone.
/// The classes that own each catalogue reach it through their class-level members (<see cref="TaskCatalogue.instance"/>,
/// <see cref="ShooterModel.Data"/>, …).
/// </summary>
public sealed class WorldContent
{
    private static readonly WorldSlot<WorldContent> slot = new(() => new WorldContent());

    /// <summary>The running world's catalogues.</summary>
    public static WorldContent Current => slot.Value;

    public TaskCatalogue? tasks;
    public TaskTypeManager? taskTypes;
    public ShooterModel[] shooterModels = Array.Empty<ShooterModel>();
    public RankCalculator.RankData[] rankTiers = Array.Empty<RankCalculator.RankData>();
    public RankCalculator.RankData unranked = new();
    public List<ScriptableMission> missions = new();
    public WeaponProfileData[] weapons = Array.Empty<WeaponProfileData>();
    public WeaponProfileData[] fullAutoWeapons = Array.Empty<WeaponProfileData>();
    public StoreCoinProduct[] coinProducts = Array.Empty<StoreCoinProduct>();
    public Materials.StageMaterial[] stageMaterials = Array.Empty<Materials.StageMaterial>();
    public Materials.TargetMaterial[] targetMaterials = Array.Empty<Materials.TargetMaterial>();
}
