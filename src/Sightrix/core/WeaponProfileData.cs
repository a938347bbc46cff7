using System.Text.Json.Serialization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>One weapon: its model, shot sound and the direction of the light on it.</summary>
public sealed class WeaponProfileData
{
    public static ref WeaponProfileData[] weapons => ref WorldContent.Current.weapons;
    public static ref WeaponProfileData[] fullAutoWeapons => ref WorldContent.Current.fullAutoWeapons;

    public string weaponName = "";
    /// <summary>Key of the weapon model.</summary>
    [JsonPropertyName("weaponTemplate")] public string weaponTemplateKey = "";
    /// <summary>The weapon model with its behaviour; bound from the key at start-up.</summary>
    [JsonIgnore] public GameObject? weaponTemplate;
    /// <summary>Key of the shot sound that replaces the clip of "PistolShot".</summary>
    [JsonPropertyName("weaponSound")] public string weaponSoundKey = "";
    /// <summary>The shot sound; bound from the key at start-up.</summary>
    [JsonIgnore] public AudioClip? weaponSound;
    /// <summary>Euler angles in degrees of the scene's weapon light.</summary>
    public Vector3 lightDirection;

    /// <summary>The semi-automatic weapon of that name, else the first one (the default weapon).</summary>
    public static WeaponProfileData GetWeapon(string? name)
    {
        foreach (var w in weapons) if (string.Equals(w.weaponName, name, StringComparison.Ordinal)) return w;
        return weapons[0];
    }

    /// <summary>The full-automatic weapon of that name, else the first semi-automatic weapon.</summary>
    public static WeaponProfileData GetFullAutoWeapon(string? name)
    {
        foreach (var w in fullAutoWeapons) if (string.Equals(w.weaponName, name, StringComparison.Ordinal)) return w;
        return weapons[0];
    }
}
