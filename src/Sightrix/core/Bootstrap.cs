using Sightrix.Engine;

namespace Sightrix;

/// <summary>Builds the root object and the audio player of the first scene from the content files.</summary>
public static class Bootstrap
{
    /// <summary>
    /// Creates the kept objects unless a previous scene already did; safe to call from every scene. With
    /// <paramref name="settings"/> (a recorded run's) the profile is those settings, kept in memory: nothing is read
    /// from or written to a data folder.
    /// </summary>
    public static void CreateRoot(Profile? settings = null)
    {
        if (GlobalController.instance is not null && !GlobalController.instance.IsDestroyed) return;
        // A world that keeps its profile in memory may have no folders at all (the server's verifier).
        var paths = settings is null ? GamePaths.Current : GamePaths.instance;
        var art = paths?.art ?? new GeneratedArt();
        var content = GameContent.LoadCached(paths?.contentDir ?? GameContent.DefaultDir, art);
        content.BindArt(art);

        var audioObject = new GameObject("AudioManager");
        audioObject.SetActive(false);
        var audio = audioObject.AddComponent<AudioManager>();
        audio.sounds = CopySounds(content.sounds);
        audioObject.SetActive(true);

        var root = new GameObject("GlobalController");
        root.SetActive(false);
        var g = root.AddComponent<GlobalController>();
        if (settings is null)
        {
            Attach(g, content, new ProfileStore(paths!.dataDir, paths.fileSystem, paths.readOnlyProfile) { holdsFolder = paths.holdsFolder });
            g.backgroundSaves = paths.backgroundSaves;
        }
        else
        {
            Attach(g, content, new ProfileStore("/replay", new MemorySaveFileSystem()));
            g.properties = settings;
        }
        root.SetActive(true);
    }

    public static void Attach(GlobalController g, GameContent content, ProfileStore store)
    {
        g.catalogue = content.catalogue;
        g.properties = content.NewDefaultProfile();
        g.profileData = content.profileData;
        g.materials = content.materials;
        g.rankData = content.rankData;
        g.unrankedRankData = content.unrankedRankData;
        g.taskTypeManager = content.taskTypeManager;
        g.weaponProfiles = content.weaponProfiles;
        g.fullAutoWeaponProfiles = content.fullAutoWeaponProfiles;
        g.coinProducts = content.coinProducts;
        g.missions = content.missions;
        g.store = store;
    }

    // Each audio manager gets its own records: a record holds the player made for it.
    internal static Sound[] CopySounds(Sound[] sounds)
    {
        var r = new Sound[sounds.Length];
        for (int i = 0; i < r.Length; i++)
        {
            var s = sounds[i];
            r[i] = new Sound { name = s.name, clipKey = s.clipKey, clip = s.clip, volume = s.volume, pitch = s.pitch, loop = s.loop, soundType = s.soundType };
        }
        return r;
    }
}
