using System.Runtime.CompilerServices;

namespace Sightrix.Engine;

/// <summary>
/// A class-level value that every world holds for itself: kept roles (a class's <c>instance</c>), selections
/// made before a scene loads, per-world lists and events. Declare one as a static readonly field and expose it as
/// a ref-returning static property, so call sites read, assign, test and pass it by <c>ref</c> exactly as they
/// would a static field:
/// <code>
/// private static readonly WorldSlot&lt;Keeper?&gt; instanceSlot = WorldSlot&lt;Keeper?&gt;.PerScene();
/// public static ref Keeper? instance => ref instanceSlot.Value;
/// </code>
/// <see cref="Value"/> resolves through <see cref="World.Current"/>, the world running on this thread, so
/// several worlds on several threads (or taking turns on one) never see each other's values. A new world
/// starts with every slot at its initial value; a per-scene slot goes back to it at every scene load (an
/// initial value that has to be made is made when the slot is next read, so unloading a scene makes nothing).
/// Reading costs a thread-static read and an array index, and allocates only the first time a world uses
/// the slot (or a per-scene slot after a load).
/// </summary>
public sealed class WorldSlot<T>
{
    private readonly int index = World.NextSlotIndex();
    private readonly Func<T>? initial;
    private readonly ThreadLocal<StrongBox<T>>? outside;

    /// <summary>True when the value goes back to its initial one at every scene load.</summary>
    public bool PerSceneLoad { get; }

    /// <param name="initial">Makes the value a world starts with; null starts at <c>default</c>.</param>
    public WorldSlot(Func<T>? initial = null) : this(initial, false, false) { }

    private WorldSlot(Func<T>? initial, bool perScene, bool threadOutside)
    {
        PerSceneLoad = perScene;
        this.initial = initial;
        if (threadOutside) outside = new ThreadLocal<StrongBox<T>>(() => new StrongBox<T>(initial is null ? default! : initial()));
    }

    /// <summary>A slot that goes back to its initial value at every scene load of its world.</summary>
    public static WorldSlot<T> PerScene(Func<T>? initial = null) => new(initial, true, false);

    /// <summary>
    /// A setting made before a world exists (where a launcher keeps its folders, whether the log is on): outside
    /// every world the value belongs to the thread. A world takes, the first time it reads the slot, the value of
    /// the world that was running on the thread when it was made, or else the thread's. Inside a world it is the
    /// world's own, like any slot.
    /// </summary>
    public static WorldSlot<T> FromThread(Func<T>? initial = null) => new(initial, false, true);

    /// <summary>This slot's value in the running world of this thread.</summary>
    public ref T Value
    {
        get
        {
            if (outside is null) return ref World.Current.Cell(this).value;
            if (World.CurrentOrNull is { } w) return ref w.Cell(this).value;
            return ref outside.Value!.Value!;
        }
    }

    /// <summary>This slot's value in a given world (a test or a host looking into a world it does not run).</summary>
    public ref T In(World world) => ref world.Cell(this).value;

    internal int Index => index;
    internal bool MakesInitial => initial is not null;

    internal T InitialFor(World world)
    {
        if (outside is not null) return world.MadeInside is { } outer ? In(outer) : outside.Value!.Value!;
        return initial is null ? default! : initial();
    }
}

/// <summary>One world's storage for one slot.</summary>
internal abstract class SlotCell
{
    public abstract void Reset();
}

internal sealed class SlotCell<T> : SlotCell
{
    public T value;
    // Reset to an initial value that is made only when the slot is next read.
    public bool stale;
    private readonly WorldSlot<T> slot;
    private readonly World world;

    public SlotCell(WorldSlot<T> slot, World world)
    {
        this.slot = slot;
        this.world = world;
        value = slot.InitialFor(world);
    }

    public override void Reset()
    {
        if (slot.MakesInitial)
        {
            value = default!;
            stale = true;
        }
        else value = slot.InitialFor(world);
    }

    public void Refresh()
    {
        stale = false;
        value = slot.InitialFor(world);
    }
}

public sealed partial class World
{
    private static int slotCount;
    private SlotCell?[] cells = new SlotCell?[Math.Max(16, Volatile.Read(ref slotCount))];
    private readonly List<SlotCell> perSceneCells = new();

    internal static int NextSlotIndex() => Interlocked.Increment(ref slotCount) - 1;

    internal SlotCell<T> Cell<T>(WorldSlot<T> slot)
    {
        var all = cells;
        int i = slot.Index;
        if ((uint)i < (uint)all.Length && all[i] is SlotCell<T> cell)
        {
            if (cell.stale) cell.Refresh();
            return cell;
        }
        return MakeCell(slot);
    }

    private SlotCell<T> MakeCell<T>(WorldSlot<T> slot)
    {
        int i = slot.Index;
        if (i >= cells.Length) Array.Resize(ref cells, Math.Max(i + 1, cells.Length * 2));
        var cell = new SlotCell<T>(slot, this);
        cells[i] = cell;
        if (slot.PerSceneLoad) perSceneCells.Add(cell);
        return cell;
    }

    /// <summary>Per-scene slots go back to their initial values (a scene switch, before the new scene is built).</summary>
    internal void ResetPerSceneSlots()
    {
        for (int i = 0; i < perSceneCells.Count; i++) perSceneCells[i].Reset();
    }
}
