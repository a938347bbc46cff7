using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The screens' share-code controls: copy a custom task's or playlist's code to the clipboard, and import the code
/// on the clipboard (asking before one of the same name is replaced). What happened is a short note at the top.
/// </summary>
public static class ShareCodeActions
{
    public const string COPIED = "Share code copied";
    public const string IMPORTED = "Imported";
    public const string NOT_IMPORTED = "Could not import the code";

    public static void Copy(CustomTask task) => Copy(() => ShareCodes.Of(task));

    public static void Copy(Playlist playlist) => Copy(() => ShareCodes.Of(playlist, Profile.instance!));

    private static void Copy(Func<string> make)
    {
        bool ja = LocalizeText.IsJapanese();
        string code;
        try { code = make(); }
        catch (ShareCodeException e)
        {
            GlobalController.ShowToast(ja ? "共有できません" : "Cannot share", Sentence(ja ? e.Japanese : e.Message));
            return;
        }
        bool copied = World.Current.GetService<IClipboard>() is { } clipboard && SetText(clipboard, code);
        if (copied)
            GlobalController.ShowToast(ja ? "共有コードをコピーしました" : COPIED,
                ja ? "チャットに貼り付けてください。読み込んだ人は同じドリルをプレイできます。" : "Paste it in a chat: whoever imports it plays the very same drill.");
        else
            GlobalController.ShowToast(ja ? "コピーできませんでした" : "Could not copy the code", ja ? "クリップボードが使えません。" : "The clipboard is not available.");
    }

    private static bool SetText(IClipboard clipboard, string text)
    {
        try { return clipboard.SetText(text); }
        catch (Exception e) { Log.Warn($"could not set the clipboard: {e.Message}"); return false; }
    }

    /// <summary>
    /// Imports the code on the clipboard into the profile and saves it; <paramref name="imported"/> runs after a
    /// change (with the item), so the screen can show and select it.
    /// </summary>
    public static void ImportFromClipboard(Action<SharedItem> imported)
    {
        bool ja = LocalizeText.IsJapanese();
        string? text = null;
        try { text = World.Current.GetService<IClipboard>()?.GetText(); }
        catch (Exception e) { Log.Warn($"could not read the clipboard: {e.Message}"); }
        SharedItem item;
        try { item = ShareCodes.Read(text); }
        catch (ShareCodeException e)
        {
            GlobalController.ShowToast(ja ? "コードを読み込めませんでした" : NOT_IMPORTED, Sentence(ja ? e.Japanese : e.Message));
            return;
        }
        var profile = Profile.instance!;
        if (item.Clash(profile) is null) { Finish(item, item.Apply(profile, false), imported); return; }
        string name = ShownNames.Short(item.Name);
        bool task = item.task is not null;
        string title = ja ? (task ? "カスタムタスクを置き換え" : "プレイリストを置き換え") : (task ? "Replace custom task" : "Replace playlist");
        string message = ja
            ? $"「{name}」という{(task ? "カスタムタスク" : "プレイリスト")}はすでにあります。コードの内容で置き換えますか？"
            : $"You already have a {(task ? "custom task" : "playlist")} named {name}. Replace it with the one in the code?";
        MenuAlerts.Confirm(title, message, () => Finish(item, item.Apply(Profile.instance!, true), imported));
    }

    private static void Finish(SharedItem item, ShareImportOutcome outcome, Action<SharedItem> imported)
    {
        bool ja = LocalizeText.IsJapanese();
        string name = ShownNames.Short(item.Name);
        if (outcome == ShareImportOutcome.AlreadyHeld)
        {
            GlobalController.ShowToast(ja ? "すでにあります" : "Already yours", ja ? $"「{name}」は同じ内容ですでにあります。" : $"{name} is already here, with the same values.");
            imported(item);
            return;
        }
        if (outcome == ShareImportOutcome.NameTaken) return;
        GlobalController.instance?.SaveData();
        string kind = item.task is not null ? (ja ? "カスタムタスク" : "Custom task") : (ja ? "プレイリスト" : "Playlist");
        string carried = item.carried.Count == 0 ? "" : ja ? $"（カスタムタスク{item.carried.Count}件付き）" : $" with {item.carried.Count} custom task{(item.carried.Count == 1 ? "" : "s")}";
        GlobalController.ShowToast(ja ? "読み込みました" : IMPORTED,
            ja ? $"{kind}「{name}」{carried}を{(outcome == ShareImportOutcome.Replaced ? "置き換えました" : "追加しました")}。"
               : $"{kind} {name}{carried} {(outcome == ShareImportOutcome.Replaced ? "replaced the one of that name" : "was added")}.");
        imported(item);
    }

    private static string Sentence(string line) => line.Length == 0 ? line : char.ToUpperInvariant(line[0]) + line[1..] + (line.EndsWith('.') ? "" : ".");
}
