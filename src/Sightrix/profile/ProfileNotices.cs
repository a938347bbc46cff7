using Sightrix.Engine;

namespace Sightrix;

/// <summary>What the player is told about the profile's files: files set aside at start-up, a save that failed.</summary>
public static class ProfileNotices
{
    public const string SET_ASIDE_TITLE = "Profile files set aside";
    public const string SAVE_FAILED_TITLE = "Progress not saved";

    /// <summary>One notice naming the folder and the files moved out of the way; nothing was deleted.</summary>
    public static void SetAside(string folder, IReadOnlyList<string> moved, string loadedFrom)
    {
        bool ja = LocalizeText.IsJapanese();
        string names = string.Join(", ", moved.Select(m => m.Split(" (")[0]));
        string from = loadedFrom switch
        {
            "backup" => ja ? "進行状況はバックアップから読み込みました。" : "Your progress was loaded from the backup.",
            "default" => ja ? "新しいプロフィールで始めます。" : "The game starts with a new profile.",
            _ => "",
        };
        string message = ja
            ? $"読めないファイルを別名で残しました（{names}）。フォルダー: {folder}。削除したファイルはありません。{from}"
            : $"Files that could not be used were kept under new names ({names}) in {folder}. Nothing was deleted. {from}";
        Services.Current.Alert.Notice(ja ? "プロフィールのファイルを退避しました" : SET_ASIDE_TITLE, message.TrimEnd());
    }

    /// <summary>A card saying the save failed and why, in a few words; the next save point tries again.</summary>
    public static void SaveFailed(string why)
    {
        bool ja = LocalizeText.IsJapanese();
        GlobalController.ShowToast(ja ? "進行状況を保存できませんでした" : SAVE_FAILED_TITLE,
            Reason(why, ja) + (ja ? "次の保存時にもう一度試します。" : " It is tried again at the next save."));
    }

    /// <summary>The player's words for why a save failed (the full reason is in the log and on standard error).</summary>
    public static string Reason(string why, bool ja)
    {
        if (why.Contains("No space left", StringComparison.OrdinalIgnoreCase) || why.Contains("disk full", StringComparison.OrdinalIgnoreCase))
            return ja ? "ディスクの空きがありません。" : "The disk is full.";
        if (why.Contains("permission denied", StringComparison.OrdinalIgnoreCase) || why.Contains("Access to the path", StringComparison.Ordinal)
            || why.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase))
            return ja ? "データフォルダーに書き込めません。" : "The data folder cannot be written to.";
        if (why.Contains("Could not find", StringComparison.Ordinal) || why.Contains("No such file or directory", StringComparison.Ordinal))
            return ja ? "データフォルダーが見つかりません。" : "The data folder is gone.";
        if (why.Contains("a profile may hold", StringComparison.Ordinal))
            return ja ? "プロフィールが保存できる大きさを超えました。" : "The profile has grown too large to save.";
        return ja ? "プロフィールのファイルを書けませんでした。" : "The profile's files could not be written.";
    }
}
