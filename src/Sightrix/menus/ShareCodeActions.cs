using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The screens' share-code controls: copy a custom task's or playlist's code to the clipboard, and import the code
/// on the clipboard (asking before one of the same name is replaced). What happened is a short note at the top.
/// </summary>
public static class ShareCodeActions
{
    public const string COPIED = "share_code_actions.copied";
    public const string IMPORTED = "share_code_actions.imported";
    public const string NOT_IMPORTED = "share_code_actions.not_imported";

    public static void Copy(CustomTask task) => Copy(() => ShareCodes.Of(task));

    public static void Copy(Playlist playlist) => Copy(() => ShareCodes.Of(playlist, Profile.instance!));

    private static void Copy(Func<string> make)
    {
        bool ja = LocalizeText.IsJapanese();
        string code;
        try { code = make(); }
        catch (ShareCodeException e)
        {
            GlobalController.ShowToast(Texts.In(ja, "share_code_actions.cannot_share"), Sentence(ja ? e.Japanese : e.Message));
            return;
        }
        bool copied = World.Current.GetService<IClipboard>() is { } clipboard && SetText(clipboard, code);
        if (copied)
            GlobalController.ShowToast(Texts.In(ja, COPIED),
                Texts.In(ja, "share_code_actions.paste_it_in_chat_whoever_imports"));
        else
            GlobalController.ShowToast(Texts.In(ja, "share_code_actions.could_not_copy_code"), Texts.In(ja, "share_code_actions.clipboard_is_not_available"));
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
        string? text = null;
        try { text = World.Current.GetService<IClipboard>()?.GetText(); }
        catch (Exception e) { Log.Warn($"could not read the clipboard: {e.Message}"); }
        Import(text, imported);
    }

    /// <summary>Imports the code into the profile and saves it, as <see cref="ImportFromClipboard"/> does with the clipboard's.</summary>
    public static void Import(string? text, Action<SharedItem> imported)
    {
        bool ja = LocalizeText.IsJapanese();
        SharedItem item;
        try { item = ShareCodes.Read(text); }
        catch (ShareCodeException e)
        {
            GlobalController.ShowToast(Texts.In(ja, NOT_IMPORTED), Sentence(ja ? e.Japanese : e.Message));
            return;
        }
        var profile = Profile.instance!;
        if (item.Clash(profile) is null) { Finish(item, item.Apply(profile, false), imported); return; }
        string name = ShownNames.Short(item.Name);
        bool task = item.task is not null;
        string title = Texts.In(ja, task ? "share_code_actions.replace_custom_task" : "share_code_actions.replace_playlist");
        string message = Texts.FormatIn(ja, task ? "share_code_actions.custom_task_exists" : "share_code_actions.playlist_exists", name);
        MenuAlerts.Confirm(title, message, () => Finish(item, item.Apply(Profile.instance!, true), imported));
    }

    private static void Finish(SharedItem item, ShareImportOutcome outcome, Action<SharedItem> imported)
    {
        bool ja = LocalizeText.IsJapanese();
        string name = ShownNames.Short(item.Name);
        if (outcome == ShareImportOutcome.AlreadyHeld)
        {
            GlobalController.ShowToast(Texts.In(ja, "share_code_actions.already_yours"), Texts.FormatIn(ja, "share_code_actions.already_here", name));
            imported(item);
            return;
        }
        if (outcome == ShareImportOutcome.NameTaken) return;
        GlobalController.instance?.SaveData();
        string kind = item.task is not null ? Texts.In(ja, "share_code_actions.custom_task") : Texts.In(ja, "share_code_actions.playlist");
        string carried = item.carried.Count == 0 ? ""
            : Texts.FormatIn(ja, item.carried.Count == 1 ? "share_code_actions.carrying_custom_task" : "share_code_actions.carrying_custom_tasks", item.carried.Count);
        GlobalController.ShowToast(Texts.In(ja, IMPORTED),
            Texts.FormatIn(ja, outcome == ShareImportOutcome.Replaced ? "share_code_actions.was_replaced" : "share_code_actions.was_added", kind, name, carried));


        imported(item);
    }

    private static string Sentence(string line) => line.Length == 0 ? line : char.ToUpperInvariant(line[0]) + line[1..] + (line.EndsWith('.') ? "" : ".");
}
