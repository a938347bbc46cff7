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
    // Copies made while the scene is built, kept asleep under an inactive holder until a run's start takes them,
    // so that starting a run makes no objects.
    private GameObject? reserveHolder;
    private GameObject? reservedTemplate;
    private readonly Queue<GameObject> reserved = new();

    public int IdleCount => pool.Count;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Makes, ahead of the run, the copies a later <see cref="PrepareTarget"/> of this template and count will take.
    /// They stay asleep (no callbacks run, nothing is drawn or found) until taken, when they wake exactly as a fresh
    /// copy would.
    /// </summary>
    public void Reserve(GameObject template, int count)
    {
        if (reserveHolder is null)
        {
            reserveHolder = new GameObject("Reserve", transform);
            reserveHolder.SetActive(false);
        }
        if (reservedTemplate != template)
        {
            foreach (var go in reserved) Destroy(go);
            reserved.Clear();
            reservedTemplate = template;
        }
        while (reserved.Count < count + 2) reserved.Enqueue(Instantiate(template, reserveHolder.transform));
        // Room for every copy in the world's lists, the pool and the list of live targets, so that waking and
        // queuing them grows nothing.
        World.Current.MakeRoomFor(template, reserved.Count);
        pool.EnsureCapacity(pool.Count + reserved.Count);
        Target.active.EnsureCapacity(Target.active.Count + reserved.Count);
    }

    /// <summary>Creates count + 2 inactive copies of the template and queues them.</summary>
    public void PrepareTarget(GameObject template, int count)
    {
        for (int i = 0; i < count + 2; i++)
        {
            var t = template == reservedTemplate && reserved.Count > 0 ? Wake(reserved.Dequeue()) : Create(template);
            ((Component)t).gameObject.SetActive(false);
            pool.Enqueue(t);
        }
        targetTemplate = template;
    }

    private static ITargetPoolable Create(GameObject template) => Pooled(Instantiate(template), template);

    /// <summary>A reserved copy leaves its holder for the scene's root and wakes (Awake and OnEnable, in tree order).</summary>
    private ITargetPoolable Wake(GameObject go)
    {
        go.transform.SetParent(null, false);
        return Pooled(go, reservedTemplate!);
    }

    private static ITargetPoolable Pooled(GameObject go, GameObject template) =>
        go.GetComponent<ITargetPoolable>()
            ?? throw new InvalidOperationException($"Target template {template.Name} has no pooled behaviour on its root");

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
