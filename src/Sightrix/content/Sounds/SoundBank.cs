using Sightrix.Engine;

namespace Sightrix;

/// <summary>The generated sounds by key; see <see cref="KEYS"/> for the full list.</summary>
public static class SoundBank
{
    /// <summary>Hit-sound choices for the settings, in menu order; "Ground 1" is the full-automatic default.</summary>
    public static readonly string[] HIT_SOUNDS = { "Ground 1", "Ground 2", "Ping", "Pop", "Tick", "Bell", "Thud", "Glass" };

    /// <summary>Shot sound key of each weapon name (see <see cref="WeaponModels"/>).</summary>
    public static readonly IReadOnlyDictionary<string, string> WEAPON_SHOTS = new Dictionary<string, string>
    {
        ["Pistol"] = "PistolShot", ["Revolver"] = "RevolverShot", ["Marksman"] = "MarksmanShot",
        ["Rifle"] = "RifleShot", ["SMG"] = "SmgShot",
    };

    private static readonly Dictionary<string, Func<string, AudioClip>> makers = new()
    {
        ["PistolShot"] = n => GunSounds.Shot(n, GunSounds.PISTOL),
        ["RevolverShot"] = n => GunSounds.Shot(n, GunSounds.REVOLVER),
        ["MarksmanShot"] = n => GunSounds.Shot(n, GunSounds.MARKSMAN),
        ["RifleShot"] = n => GunSounds.Shot(n, GunSounds.RIFLE),
        ["SmgShot"] = n => GunSounds.Shot(n, GunSounds.SMG),
        ["PistolReady"] = GunSounds.Ready,
        ["Ground 1"] = HitSounds.Ground1,
        ["Ground 2"] = HitSounds.Ground2,
        ["Ping"] = HitSounds.Ping,
        ["Pop"] = HitSounds.Pop,
        ["Tick"] = HitSounds.Tick,
        ["Bell"] = HitSounds.Bell,
        ["Thud"] = HitSounds.Thud,
        ["Glass"] = HitSounds.Glass,
        ["UiClick"] = HitSounds.UiClick,
        ["CountdownBeep"] = n => HitSounds.Beep(n, 880f, 0.14f),
        ["CountdownGo"] = n => HitSounds.Beep(n, 1320f, 0.32f),
        ["Coin"] = HitSounds.Coin,
    };

    public static IEnumerable<string> KEYS => makers.Keys;

    /// <summary>A new clip for the key, or null for a key there is no sound for.</summary>
    public static AudioClip? Create(string key) => makers.TryGetValue(key, out var make) ? make(key) : null;
}
