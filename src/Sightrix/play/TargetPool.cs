using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Keeps the run's target objects and reuses them: filled once per task, a target taken out for every spawn,
/// returned by the target itself when it dies or escapes. The target idle longest is reused first.
/// </summary>
public sealed class TargetPool : Behaviour
{
    private static readonly WorldSlot<TargetPool?> instanceSlot = WorldSlot<TargetPool?>.PerScene();
    public static ref TargetPool? instance => ref instanceSlot.Value;

    private readonly Queue<ITargetPoolable> pool = new();
    private GameObject? targetTemplate;

    public int IdleCount => pool.Count;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Creates count + 2 inactive copies of the template and queues them.</summary>
    public void PrepareTarget(GameObject template, int count)
    {
        for (int i = 0; i < count + 2; i++)
        {
            var t = Create(template);
            ((Component)t).gameObject.SetActive(false);
            pool.Enqueue(t);
        }
        targetTemplate = template;
    }

    private static ITargetPoolable Create(GameObject template)
    {
        var go = Instantiate(template);
        return go.GetComponent<ITargetPoolable>()
            ?? throw new InvalidOperationException($"Target template {template.Name} has no pooled behaviour on its root");
    }

    public GameObject SpawnTarget() => SpawnTarget(Vector3.Zero, Vector3.One, null);

    public GameObject SpawnTarget(Vector3 position) => SpawnTarget(position, Vector3.One, null);

    public GameObject SpawnTarget(Vector3 position, Vector3 scale, Action<ITargetPoolable>? initVariables)
    {
        ITargetPoolable t;
        if (pool.Count == 0)
        {
            if (targetTemplate is null) throw new InvalidOperationException("Spawn before any target was prepared");
            t = Create(targetTemplate);
        }
        else t = pool.Dequeue();
        var go = ((Component)t).gameObject;
        go.SetActive(true);
        go.transform.Position = position;
        go.transform.LocalScale = scale;
        initVariables?.Invoke(t);
        t.Init();
        return go;
    }

    public void Pool(ITargetPoolable target)
    {
        var go = ((Component)target).gameObject;
        // Idle targets are inactive: a second return of the same life must not queue it twice.
        if (!go.ActiveSelf) return;
        go.SetActive(false);
        pool.Enqueue(target);
    }

    public void Pool(GameObject target)
    {
        var t = target.GetComponent<ITargetPoolable>();
        // Without a pooled behaviour there is nothing to queue, but the object still leaves the run.
        if (t is null) target.SetActive(false);
        else Pool(t);
    }
}
