using Sightrix.Engine;

namespace Sightrix;

/// <summary>What the player is told about the profile's files: files set aside at start-up, a save that failed.</summary>
public static class ProfileNotices
{
    public const string SET_ASIDE_TITLE = "profile_notices.set_aside_title";
    public const string SAVE_FAILED_TITLE = "profile_notices.save_failed_title";

    /// <summary>One notice naming the folder and the files moved out of the way; nothing was deleted.</summary>
    public static void SetAside(string folder, IReadOnlyList<string> moved, string loadedFrom)
    {
        bool ja = LocalizeText.IsJapanese();
        string names = string.Join(", ", moved.Select(m => m.Split(" (")[0]));
        string from = loadedFrom switch
        {
            "backup" => Texts.In(ja, "profile_notices.your_progress_was_loaded_from_backup"),
            "default" => Texts.In(ja, "profile_notices.game_starts_with_new_profile"),
            _ => "",
        };
        string message = Texts.FormatIn(ja, "profile_notices.set_aside", names, folder, from);
        Services.Current.Alert.Notice(Texts.In(ja, SET_ASIDE_TITLE), message.TrimEnd());
    }

    /// <summary>A card saying the save failed and why, in a few words; the next save point tries again.</summary>
    public static void SaveFailed(string why)
    {
        bool ja = LocalizeText.IsJapanese();
        GlobalController.ShowToast(Texts.In(ja, SAVE_FAILED_TITLE),
            Reason(why, ja) + Texts.In(ja, "profile_notices.it_is_tried_again_at_next"));
    }

    /// <summary>The player's words for why a save failed (the full reason is in the log and on standard error).</summary>
    public static string Reason(string why, bool ja)
    {
        if (why.Contains("No space left", StringComparison.OrdinalIgnoreCase) || why.Contains("disk full", StringComparison.OrdinalIgnoreCase))
            return Texts.In(ja, "profile_notices.disk_is_full");
        if (why.Contains("permission denied", StringComparison.OrdinalIgnoreCase) || why.Contains("Access to the path", StringComparison.Ordinal)
            || why.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase))
            return Texts.In(ja, "profile_notices.data_folder_cannot_be_written_to");
        if (why.Contains("Could not find", StringComparison.Ordinal) || why.Contains("No such file or directory", StringComparison.Ordinal))
            return Texts.In(ja, "profile_notices.data_folder_is_gone");
        if (why.Contains("a profile may hold", StringComparison.Ordinal))
            return Texts.In(ja, "profile_notices.profile_has_grown_too_large_to");
        return Texts.In(ja, "profile_notices.profile_s_files_could_not_be");
    }
}
