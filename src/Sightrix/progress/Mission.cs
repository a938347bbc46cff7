using Sightrix.Engine;

namespace Sightrix;

/// <summary>One daily mission: counts one kind of event up to its goal and pays its reward once.</summary>
public sealed class Mission
{
    public enum MissionType { PlayTask = 0, CompletePlaylist = 1, PlayFlicking = 2, PlayTracking = 3, PlayPrecision = 4, PlayCustom = 5 }

    public const int MISSION_TYPE_COUNT = 6;

    /// <summary>The mission templates, published at start-up.</summary>
    public static ref List<ScriptableMission> missions => ref WorldContent.Current.missions;

    /// <summary>One event slot per mission type; missions subscribe their progress step here.</summary>
    public static List<Mission>[] missionProgress => missionProgressSlot.Value;
    private static readonly WorldSlot<List<Mission>[]> missionProgressSlot = new(NewSlots);

    private static List<Mission>[] NewSlots()
    {
        var s = new List<Mission>[MISSION_TYPE_COUNT];
        for (int i = 0; i < s.Length; i++) s[i] = new List<Mission>();
        return s;
    }

    public string missionDescription = "";
    public int progressCount;
    public int reward;
    public MissionType progressType;
    public bool completed;
    public int currentProgress;
    /// <summary>Currently listening to its progress event; never saved.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public bool subbed;

    /// <summary>A deep copy of every saved field; the copy is not subscribed.</summary>
    public Mission Clone() => new()
    {
        missionDescription = missionDescription,
        progressCount = progressCount,
        reward = reward,
        progressType = progressType,
        completed = completed,
        currentProgress = currentProgress,
    };

    public void AddProgress() => currentProgress = Math.Clamp(currentProgress + 1, 0, Math.Max(0, progressCount));

    public float ProgressRate() => progressCount <= 0 ? 1f : currentProgress / (float)progressCount;

    /// <summary>True once, on the first call that finds the goal reached; that call marks it paid and unsubscribes it.</summary>
    public bool CheckFirstComplete()
    {
        if (completed || currentProgress != progressCount) return false;
        completed = true;
        UnsubscribeEvent();
        return true;
    }

    public void SubscribeEvent()
    {
        if (subbed || !IsKnownType(progressType)) return;
        missionProgress[(int)progressType].Add(this);
        subbed = true;
    }

    public void UnsubscribeEvent()
    {
        if (!subbed) return;
        if (IsKnownType(progressType)) missionProgress[(int)progressType].Remove(this);
        subbed = false;
    }

    /// <summary>Gives one step to every mission listening for this event, in subscription order.</summary>
    public static void TriggerMissionProgress(MissionType type)
    {
        if (!IsKnownType(type)) return;
        var slot = missionProgress[(int)type];
        for (int i = 0; i < slot.Count; i++) slot[i].AddProgress();
    }

    public static bool IsKnownType(MissionType type) => (uint)type < MISSION_TYPE_COUNT;
}

/// <summary>A mission template of the catalogue; drawing one clones it, so templates never change.</summary>
public sealed class ScriptableMission
{
    public Mission mission = new();

    public Mission Clone() => mission.Clone();
}
