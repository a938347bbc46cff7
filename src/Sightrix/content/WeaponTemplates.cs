using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Weapon templates built from the weapon models' parts: a root that follows the view, the model under it at
/// its view offset with the weapon behaviour and the firing animation, and the muzzle flash at the muzzle.
/// </summary>
public static class WeaponTemplates
{
    private static readonly Lazy<Mesh> cylinder = new(() => Meshes.Cylinder(0.5f, 1f, 24));
    private static readonly Lazy<Mesh> capsule = new(() => Meshes.Capsule(0.5f, 1f, 24, 6));

    // Model parts use primitives one unit tall; the shared unit cylinder and capsule are two.
    private static Mesh MeshOf(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Box => Meshes.UnitBox,
        PrimitiveKind.Sphere => Meshes.UnitSphere,
        PrimitiveKind.Cylinder => cylinder.Value,
        _ => capsule.Value,
    };

    public static GameObject? Create(string weaponName)
    {
        var model = ContentArt.WeaponModel(weaponName);
        return model is null ? null : Build(model);
    }

    public static GameObject Build(WeaponModel model)
    {
        var root = GameObject.CreateTemplate("weapon/" + model.name);
        var body = new GameObject("model", root.transform);
        body.transform.LocalPosition = model.viewOffset;
        foreach (var part in model.parts)
        {
            var go = new GameObject(part.name, body.transform);
            go.transform.LocalPosition = part.position;
            go.transform.LocalRotation = Rotations.Euler(part.rotation);
            go.transform.LocalScale = part.scale;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = MeshOf(part.kind);
            r.SharedMaterial = new Material(part.name) { Color = part.color, Glow = part.glow };
        }
        var muzzle = new GameObject("muzzle", body.transform);
        muzzle.transform.LocalPosition = model.muzzle;
        var flash = muzzle.AddComponent<ParticleEffect>();
        flash.Burst = 14;
        flash.Lifetime = 0.07f;
        flash.Speed = 2.5f;
        flash.Spread = 35f;
        flash.StartSize = 0.035f;
        flash.EndSize = 0.008f;
        var weapon = body.AddComponent<Weapon>();
        weapon.animator = body.AddComponent<WeaponAnimator>();
        weapon.particle = flash;
        if (model.fullAuto)
        {
            weapon.animator.kickBack = 0.025f;
            weapon.animator.kickPitch = 2.5f;
            weapon.animator.duration = 0.08f;
        }
        return root;
    }
}
