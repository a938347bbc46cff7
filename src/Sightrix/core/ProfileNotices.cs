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
            ? $"読めないファイルを別名で保存しました（{names}）。フォルダー: {folder}。{from}"
            : $"Files that could not be used were kept under new names ({names}) in {folder}. Nothing was deleted. {from}";
        Services.Current.Alert.Notice(ja ? "プロフィールのファイルを退避しました" : SET_ASIDE_TITLE, message.TrimEnd());
    }

    /// <summary>A card saying the save failed and why; the next save point tries again.</summary>
    public static void SaveFailed(string why)
    {
        bool ja = LocalizeText.IsJapanese();
        GlobalController.ShowToast(ja ? "進行状況を保存できませんでした" : SAVE_FAILED_TITLE,
            Shorten(why) + (ja ? "　次の保存時にもう一度試します。" : " — it is tried again at the next save."));
    }

    private static string Shorten(string s) => s.Length <= 160 ? s : s[..157] + "…";
}
