using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The weapon model's animation states. "Fire" kicks the model back and up and lets it settle; playing it
/// again restarts it from its beginning.
/// </summary>
public sealed class WeaponAnimator : Behaviour
{
    public const string FIRE = "Fire";
    public float kickBack = 0.06f;
    public float kickPitch = 7f;
    public float duration = 0.16f;

    private Vector3 restPosition;
    private Quaternion restRotation = Quaternion.Identity;
    private float time = float.PositiveInfinity;
    private bool rested;

    public string State { get; private set; } = "";

    protected override void Start()
    {
        restPosition = transform.LocalPosition;
        restRotation = transform.LocalRotation;
        rested = true;
    }

    public void Play(string state)
    {
        State = state;
        if (state == FIRE) time = 0f;
    }

    protected override void Update()
    {
        if (!rested || float.IsPositiveInfinity(time)) return;
        time += Time.DeltaTime;
        float t = time / duration;
        // A sharp kick in the first fifth, then an eased return to rest.
        float k = t >= 1f ? 0f : t < 0.2f ? t / 0.2f : 1f - EaseOut((t - 0.2f) / 0.8f);
        transform.LocalPosition = restPosition + new Vector3(0f, kickBack * 0.3f * k, -kickBack * k);
        transform.LocalRotation = SimVec.Multiply(restRotation, Rotations.Euler(-kickPitch * k, 0f, 0f));
        if (t >= 1f)
        {
            time = float.PositiveInfinity;
            State = "";
        }
    }

    private static float EaseOut(float x) => 1f - (1f - x) * (1f - x);
}
