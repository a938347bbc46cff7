namespace Sightrix;

public sealed partial class Profile
{
    /// <summary>Draws three distinct missions at random from the templates and stamps the reset time.</summary>
    public void NewMission()
    {
        lastMissionReset = PackedDateTime.Pack(GameDate.Now, GameDate.Zone);
        var templates = Mission.missions;
        var keyed = new List<(float key, int index)>(templates.Count);
        for (int i = 0; i < templates.Count; i++) keyed.Add((Sightrix.Engine.Rand.Value, i));
        // Stable sort by key: equal keys keep catalogue order.
        var order = keyed.OrderBy(k => k.key).ToList();
        var drawn = new Mission[3];
        for (int i = 0; i < 3; i++)
            drawn[i] = i < order.Count ? templates[order[i].index].Clone() : new Mission { progressCount = 1, completed = true };
        if (order.Count < 3) Sightrix.Engine.Log.Error($"only {order.Count} mission templates; at least 3 are needed");
        SetMission(drawn[0], drawn[1], drawn[2]);
    }

    public void SetMission(Mission a, Mission b, Mission c)
    {
        if (currentMissions is not null)
            foreach (var m in currentMissions) m.UnsubscribeEvent();
        currentMissions = new List<Mission> { a, b, c };
        a.SubscribeEvent();
        b.SubscribeEvent();
        c.SubscribeEvent();
    }

    public void ReSubAllMission()
    {
        if (currentMissions is null) return;
        foreach (var m in currentMissions) m.SubscribeEvent();
    }

    /// <summary>Marks newly completed missions and returns the sum of their rewards.</summary>
    public int CheckAllMission()
    {
        int sum = 0;
        if (currentMissions is null) return 0;
        foreach (var m in currentMissions)
            if (m.CheckFirstComplete()) sum += m.reward;
        return sum;
    }
}
