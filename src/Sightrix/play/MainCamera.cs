using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The player's view: a container that carries yaw and pitch at the eye, and the camera under it (offset only in
/// third-person view). Finger drags turn it with the chosen game's sensitivity model; the gyroscope can add to
/// it; the field of view blends between hip and aiming down sights; the weapon follows the view.
/// </summary>
public sealed class MainCamera : Behaviour
{
    public const int FINGER_MAX = 256;
    public const float ZOOM_SPEED = 5f;
    public const float WEAPON_FOLLOW = 40f;
    public const float MIN_CAMERA_HEIGHT = 1.1f;

    private static readonly WorldSlot<MainCamera?> instanceSlot = WorldSlot<MainCamera?>.PerScene();

    public static ref MainCamera? instance => ref instanceSlot.Value;

    public float sens = 1f;
    public GameObject? container;
    public GameObject? pistol;
    public Player? player;
    public Camera? camera;
    public bool zoom;
    public float zoomRate;
    public ShooterModel? currentProfile;
    public float[] touchStartXpos = new float[FINGER_MAX];

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        player = GameObject.FindWithTag("Player")?.GetComponent<Player>();
        camera = GetComponent<Camera>();
        touchStartXpos = new float[FINGER_MAX];
    }

    public Vector3 LookDirection() => container!.transform.Forward;

    public void SetZoom(bool zoom) => this.zoom = zoom;
    public void ToggleZoom() => zoom = !zoom;
    public void SetPistolTransform(GameObject pistol) => this.pistol = pistol;

    protected override void Update()
    {
        var profile = Profile.instance!;
        currentProfile = ShooterModel.Current();
        PlaceCamera(profile);
        if (World.Current.Clock.TimeScale == 0f) return;
        float dt = Time.DeltaTime;
        TouchLook(profile);
        if (profile.useGyro) GyroLook(profile, dt);
        FieldOfView(profile, dt);
        if (pistol is not null)
            pistol.transform.Rotation = Rotations.Slerp(pistol.transform.Rotation, container!.transform.Rotation, dt * WEAPON_FOLLOW);
        var p = transform.Position;
        if (p.Y < MIN_CAMERA_HEIGHT) transform.Position = new Vector3(p.X, MIN_CAMERA_HEIGHT, p.Z);
    }

    private void PlaceCamera(Profile profile)
    {
        var cp = currentProfile!;
        float h = profile.tps ? cp.tpsCameraPos.Y : player?.playerHeight ?? 0f;
        var basePos = player?.transform.Position ?? Vector3.Zero;
        container!.transform.Position = basePos + new Vector3(0, h, 0);
        bool firstPerson = !profile.tps || (zoom && !cp.tpsZoom);
        Vector3 local;
        if (firstPerson) local = Vector3.Zero;
        else if (cp.tpsZoom)
        {
            float t = Math.Clamp(zoomRate, 0f, 1f);
            var q = cp.tpsCameraPos;
            local = new Vector3(q.X + (0.45f - q.X) * t, 0f, q.Z + (-1.5f - q.Z) * t);
        }
        else local = new Vector3(cp.tpsCameraPos.X, 0f, cp.tpsCameraPos.Z);
        transform.LocalPosition = local;
        if (pistol is not null && pistol.ActiveSelf != firstPerson) pistol.SetActive(firstPerson);
    }

    private void TouchLook(Profile profile)
    {
        var input = World.Current.Input;
        var pressed = RunButton.fingerIdPressed;
        var cp = currentProfile!;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.Position.X < 0f) continue;
            int id = touch.FingerId;
            // The captured mouse turns by its counts (below), not by the finger that stands in for it on the window.
            if (InputState.IsMouseFinger(id)) continue;
            if (touch.Phase == TouchPhase.Began)
            {
                touchStartXpos[id] = touch.Position.X;
                continue;
            }
            if (touch.Phase != TouchPhase.Moved) continue;
            if (pressed is not null && pressed[id])
            {
                if (!profile.aimWhileHoldingButton || !AllTouchesHoldButtons(input, pressed)) continue;
            }
            float rate = GetAccelerationRate(touch.DeltaPosition.X, touch.Position.X - touchStartXpos[id]);
            Steer(profile, touch.DeltaPosition, rate, cp.GetSensitivityMultiplier(), 1f);
        }
        MouseLook(profile, input);
    }

    /// <summary>
    /// The captured mouse: its counts of this frame move a thumb on the game model's reference phone, one inch of
    /// mouse for one inch of thumb, so a count turns the view by the same angle whatever the window's size.
    /// </summary>
    private void MouseLook(Profile profile, InputState input)
    {
        if (!input.MouseCaptured) { mouseThumbX = float.NaN; return; }
        var delta = input.MouseDelta;
        if (delta == Vector2.Zero) return;
        var cp = currentProfile!;
        float scale = LookSensitivity.ReferencePixelsPerCount(cp, profile.mouseDpi);
        float rate = GetAccelerationRate(delta.X * scale, MouseThumbDistance(delta.X * scale, cp));
        Steer(profile, delta, rate, cp.GetReferenceSensitivityMultiplier(), scale);
    }

    /// <summary>Turns the view by a movement in pixels (or counts, with <paramref name="scale"/> reference pixels each).</summary>
    private void Steer(Profile profile, Vector2 movement, float rate, float multiplier, float scale)
    {
        var cp = currentProfile!;
        float s = zoom ? profile.adsSensitivity : profile.sensitivity;
        float k = rate * (s - cp.sensitivityOffset) * sens * multiplier / 100f * scale;
        float dyaw = movement.X * k;
        float dpitch = movement.Y * k;
        if (profile.useVerticalSensitivity && s != 0f)
            dpitch *= (zoom ? profile.verticalAdsSensitivity : profile.verticalSensitivity) / s;
        Turn(dyaw, dpitch);
    }

    /// <summary>
    /// Where the mouse's thumb is on the reference phone, and where it was last put down (reference pixels); NaN while
    /// the pointer is not captured. Distance acceleration reads the thumb's travel on that phone, so it too is the
    /// same at every window size: the thumb is lifted and put down again at the phone's centre when it reaches an edge.
    /// </summary>
    public float mouseThumbX = float.NaN, mouseThumbStart;

    private float MouseThumbDistance(float dx, ShooterModel cp)
    {
        float w = MathF.Max(1f, cp.referenceScreen.X);
        if (float.IsNaN(mouseThumbX)) mouseThumbX = mouseThumbStart = w * 0.5f;
        float x = mouseThumbX + dx;
        if (x <= 0f || x >= w)
        {
            // Put down again at the centre, carrying what lay past the edge.
            float past = x - Math.Clamp(x, 0f, w);
            mouseThumbStart = w * 0.5f;
            x = mouseThumbStart + past;
        }
        mouseThumbX = x;
        return mouseThumbX - mouseThumbStart;
    }

    /// <summary>Turns the container by a yaw and pitch in degrees, never tipping over straight up or down.</summary>
    public void Turn(float dyaw, float dpitch)
    {
        var e = container!.transform.LocalEulerAngles;
        float n = e.X - dpitch;
        container.transform.LocalEulerAngles = n > 270f || MathF.Abs(n) < 90f
            ? new Vector3(n, e.Y + dyaw, e.Z)
            : new Vector3(e.X, e.Y + dyaw, e.Z);
    }

    private static bool AllTouchesHoldButtons(InputState input, bool[] pressed)
    {
        for (int j = 0; j < input.TouchCount; j++)
        {
            var t = input.GetTouch(j);
            // The captured mouse keeps its finger down for the whole run; resting, it is no finger on the screen,
            // and a finger on a button must still be able to steer.
            if (InputState.IsMouseFinger(t.FingerId) && t.Phase != TouchPhase.Moved) continue;
            if (!pressed[t.FingerId]) return false;
        }
        return true;
    }

    /// <summary>The frame rate the gyroscope's factor was tuned at: its turn per frame there is the model's number.</summary>
    public const float GYRO_TUNED_FPS = 60f;

    private void GyroLook(Profile profile, float dt)
    {
        var cp = currentProfile!;
        float g = zoom ? profile.gyroAdsSensitivity : profile.gyroSensitivity;
        // Scaled by the frame time, so a second of the same wrist motion turns the view as far at any frame rate.
        float k = 2f * g * cp.GetGyroMultiplier() / 100f * dt * GYRO_TUNED_FPS;
        var r = World.Current.Input.GyroRotationRate;
        var e = container!.transform.LocalEulerAngles;
        float b = e.X + r.X * k * (profile.gyroInvertY ? 1f : -1f);
        float yaw = e.Y + r.Y * k * (profile.gyroInvertX ? 1f : -1f);
        if (b > 90f && b < 270f) b = b < 180f ? 90f : 270f;
        container.transform.LocalEulerAngles = new Vector3(b, yaw, 0f);
    }

    private void FieldOfView(Profile profile, float dt)
    {
        var cp = currentProfile!;
        zoomRate = Math.Clamp(zoomRate + (zoom ? dt : -dt) * ZOOM_SPEED, 0f, 1f);
        bool firstPersonAngle = !profile.tps || (zoom && !cp.tpsZoom);
        float f0 = firstPersonAngle ? profile.fov : profile.tppFov;
        float adsZoom = profile.adsZoom > 0f ? profile.adsZoom : 1f;
        float f = f0 * (1f - (1f - 1f / adsZoom) * zoomRate);
        if (camera is null) return;
        bool vertical = cp.verticalFov && (!profile.tps || zoom);
        camera.FieldOfView = vertical ? f : HorizontalToVertical(f, camera.Aspect);
    }

    public static float HorizontalToVertical(float horizontalDeg, float aspect) => LookSensitivity.HorizontalToVertical(horizontalDeg, aspect);

    public static float GetAccelerationRate(float xDelta, float distanceFromStart)
    {
        var profile = Profile.instance!;
        float a = profile.aimAcceleration;
        switch (profile.accelerationType)
        {
            case AccelerationType.SpeedAcceleration:
                return 1f + MathF.Max(0f, (MathF.Abs(xDelta) - 33f) * 0.025f * a / 100f);
            case AccelerationType.DistanceAcceleration:
                return 1f + DistanceAcceleration(MathF.Abs(distanceFromStart)) * a * 2.5f / 100f;
            default:
                return 1f;
        }
    }

    public static float DistanceAcceleration(float x) => x < 10f ? 0f : SimMath.Pow(x * 0.24107143f, 1.82f) / (x * 65f);
}
