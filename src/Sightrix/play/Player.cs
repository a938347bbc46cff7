using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Turns fire presses into shots along the view and, every fixed step, probes what the crosshair rests on.
/// Semi-automatic tasks fire once per press; full-automatic tasks every fourth fixed step while a button is held.
/// </summary>
public sealed class Player : Behaviour
{
    public const int SHOOT_COUNTER_FRAME = 4;
    public const float SHOT_RANGE = 30f;
    public const string WEAPON_LIGHT_TAG = "WeaponLight";

    private static readonly WorldSlot<Player?> instanceSlot = WorldSlot<Player?>.PerScene();

    public static ref Player? instance => ref instanceSlot.Value;

    public float playerHeight = 1.6f;
    public GameObject? missMarker;
    public MeshRenderer[] playerModels = Array.Empty<MeshRenderer>();
    public Weapon? weapon;
    public List<int> pressedButtons = new();
    public int shootCounter;

    /// <summary>Where weapons appear before the camera takes them over.</summary>
    public static readonly Vector3 WEAPON_SPAWN = new(0f, 2.95f, 0f);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Markers made before the run, enough for a second of full-automatic misses.</summary>
    public const int MISS_MARKER_RESERVE = 16;

    protected override void Start()
    {
        pressedButtons = new List<int>(8);
        // Made now, put away, so that misses during the run create nothing.
        if (missMarker is null) return;
        for (int i = 0; i < MISS_MARKER_RESERVE; i++)
        {
            var m = Instantiate(missMarker, Vector3.Zero, Quaternion.Identity);
            m.SetActive(false);
            markers.Add(m.GetComponent<MissMarker>()!);
        }
    }

    public Vector3 EyePos() => MainCamera.instance!.transform.Position;

    public void ShootDown(int buttonId)
    {
        pressedButtons.Add(buttonId);
        if (!RunController.instance!.isFullAuto || shootCounter <= 0) Shoot();
    }

    public void ShootUp(int buttonId) => pressedButtons.Remove(buttonId);

    public void Shoot()
    {
        weapon?.Shoot();
        var gc = RunController.instance!;
        gc.ShootCount += 1;
        shootCounter = SHOOT_COUNTER_FRAME;
        var eye = EyePos();
        var physics = World.Current.Physics;
        if (!physics.Linecast(eye, eye + MainCamera.instance!.LookDirection() * SHOT_RANGE, out var hit, Layers.SHOOTABLE_MASK)) return;
        var target = hit.Collider.CompareTag(Target.TAG) ? hit.Collider.GetComponent<Target>() : null;
        if (target is not null)
        {
            var c = hit.Collider.transform.Position;
            float angle = AngleBetween(hit.Point - c, eye - c);
            target.HitCheck(angle);
            RunUI.instance?.HitEffect();
        }
        else if (missMarker is not null)
        {
            PlaceMissMarker(hit.Point);
        }
    }

    /// <summary>
    /// A marker where a shot struck. Markers that have had their second are put away and used again, so that
    /// misses, even a full-automatic spray at a wall, create nothing once a few markers exist.
    /// </summary>
    private void PlaceMissMarker(Vector3 point)
    {
        MissMarker? m = null;
        for (int i = 0; i < markers.Count; i++)
            if (!markers[i].gameObject.ActiveSelf) { m = markers[i]; break; }
        if (m is null)
        {
            m = Instantiate(missMarker!, point, Quaternion.Identity).GetComponent<MissMarker>()!;
            markers.Add(m);
        }
        m.transform.Position = point;
        m.timer = 0f;
        m.gameObject.SetActive(true);
    }

    private readonly List<MissMarker> markers = new(32);

    /// <summary>Angle in degrees, 0 to 180, between two vectors; 0 when either is zero.</summary>
    public static float AngleBetween(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        return SimMath.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Rotations.Rad2Deg;
    }

    protected override void FixedUpdate()
    {
        var gc = RunController.instance;
        if (gc is null) return;
        if (shootCounter > 0) shootCounter--;
        if (gc.isFullAuto && pressedButtons.Count > 0 && shootCounter <= 0) Shoot();

        var cam = MainCamera.instance;
        if (cam is not null)
        {
            var eye = EyePos();
            if (World.Current.Physics.Linecast(eye, eye + cam.LookDirection() * SHOT_RANGE, out var hit) && hit.Collider.CompareTag(Target.TAG))
                hit.Collider.GetComponent<Target>()?.Track();
        }
        if (gc.isStarted) gc.AimCount += 1;

        ApplyBodyLook(playerModels, Profile.instance!);
    }

    /// <summary>The body is drawn only in third-person view, at the opacity of the transparency setting (in percent).</summary>
    public static void ApplyBodyLook(MeshRenderer[] models, Profile profile)
    {
        float alpha = Math.Clamp(profile.playerTransparency / 100f, 0f, 1f);
        for (int i = 0; i < models.Length; i++)
        {
            var r = models[i];
            r.Enabled = profile.tps;
            if (profile.tps && r.Material is { } m)
            {
                var col = m.Color;
                if (col.A != alpha) m.Color = new Color(col.R, col.G, col.B, alpha);
            }
        }
    }

    /// <summary>Creates the run's weapon, hands it to the camera, swaps the shot sound and attaches the weapon light.</summary>
    public void InitWeapon()
    {
        var profile = Profile.instance!;
        var data = RunController.instance!.isFullAuto
            ? WeaponProfileData.GetFullAutoWeapon(profile.selectedFullAutoWeapon)
            : WeaponProfileData.GetWeapon(profile.selectedWeapon);
        var go = Instantiate(data.weaponTemplate!, WEAPON_SPAWN, Quaternion.Identity);
        weapon = go.GetComponentInChildren<Weapon>(includeInactive: true);
        MainCamera.instance?.SetPistolTransform(go);
        if (data.weaponSound is not null) AudioManager.instance?.SwapSound("PistolShot", data.weaponSound);
        var light = GameObject.FindWithTag(WEAPON_LIGHT_TAG);
        if (light is not null)
        {
            light.transform.Rotation = Rotations.Euler(data.lightDirection);
            light.transform.SetParent(go.transform);
        }
    }
}

/// <summary>The visible weapon: idle bob, "Fire" animation, muzzle particles and the shot sound.</summary>
public sealed class Weapon : Behaviour
{
    public const float BOB_TIME = 4f;
    public const float BOB_RANGE = 0.004f;
    public WeaponAnimator? animator;
    public ParticleEffect? particle;
    public Transform? parent;
    public float angle;
    public Vector3 parentDefaultPosition;

    protected override void Start()
    {
        parent = transform.parent;
        if (parent is not null) parentDefaultPosition = parent.Position;
    }

    protected override void Update()
    {
        bool show = Profile.instance!.showWeapon;
        if (show != shown)
        {
            shown = show;
            foreach (var r in renderers ??= GetComponentsInChildren<MeshRenderer>(true)) r.Enabled = show;
            if (particle is not null && particle.gameObject != gameObject) particle.gameObject.SetActive(show);
        }
        angle += Time.DeltaTime * 360f / BOB_TIME;
        if (parent is not null)
            parent.Position = parentDefaultPosition + new Vector3(0, SimMath.Sin(angle * Rotations.Deg2Rad) * BOB_RANGE, 0);
    }

    private MeshRenderer[]? renderers;
    private bool shown = true;

    public void Shoot()
    {
        AudioManager.instance?.Play("PistolShot");
        // Each shot starts the muzzle flash afresh rather than adding to the last one's.
        particle?.Stop();
        particle?.Play();
        animator?.Play("Fire");
    }
}

/// <summary>Shows for a second where a missed shot struck.</summary>
public sealed class MissMarker : Behaviour
{
    public GameObject? marker;
    public float timer;

    protected override void Start() => marker = transform.childCount > 0 ? transform.GetChild(0).gameObject : null;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        // Put away rather than destroyed: the player uses it again for a later miss.
        if (timer > 1f) gameObject.SetActive(false);
        bool show = Profile.instance!.showMissMarkers;
        if (marker is not null && marker.ActiveSelf != show) marker.SetActive(show);
    }
}
