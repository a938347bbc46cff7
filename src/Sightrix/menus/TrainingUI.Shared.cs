using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The catalogue's Shared tab beside its own: a shared custom task previews and plays like one of the player's
/// (its runs are handed in as any custom task's, so they land on its board), shows its world board, and "Add to
/// my drills" imports it; a shared playlist previews its first drill and is added to the playlists.
/// </summary>
public sealed partial class TrainingUI
{
    public const string SHARED_TAB = "Shared";

    public SharedTab sharedTab = null!;
    public TrainingTabButton sharedTabButton = null!;
    public Button buttonAddShared = null!;
    /// <summary>The shared drill shown in the detail panel, or null.</summary>
    public SharedEntry? selectedShared;
    private SharedItem? selectedSharedItem;

    /// <summary>The shared drill a run was started from, shown again on the way back.</summary>
    public static ref SharedEntry? lastShared => ref lastSharedSlot.Value;
    private static readonly WorldSlot<SharedEntry?> lastSharedSlot = new();

    /// <summary>The window index that stands for the Shared tab (it is not one of <see cref="windows"/>).</summary>
    public int SharedIndex => windows.Length;

    private void SharedTabLayout(UiElement parent, UiElement bar, float x, float width)
    {
        sharedTabButton = bar.Add(new TrainingTabButton("", "Tab " + SHARED_TAB));
        sharedTabButton.text.Localized("training_ui_shared.shared");
        sharedTabButton.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(width, 60));
        sharedTab = parent.Add(new SharedTab());
        sharedTab.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(LEFT, -TOP - 24), new Vector2(LIST_WIDTH, 780));
        sharedTab.AnchorMin = new Vector2(0, 0);
        sharedTab.OffsetMin = new Vector2(LEFT, 60);
        sharedTab.Active = false;
    }

    private void SharedButtons(UiElement body)
    {
        buttonAddShared = SideButton(body, "AddShared", "Plus", "training_ui_shared.add_to_my_drills");
        buttonAddShared.Click += _ => AddShared();
        buttonAddShared.Active = false;
    }

    /// <summary>Shows the Shared tab (asking for its list) or hides it for another tab.</summary>
    private void SharedTabSwitch(TrainingTabButton? tab)
    {
        bool on = ReferenceEquals(tab, sharedTabButton);
        if (on == sharedTab.Active) { if (on) sharedTab.Refresh(); return; }
        sharedTab.Active = on;
        if (!on) return;
        selectedWindowIndex = SharedIndex;
        sharedTab.Refresh();
    }

    /// <summary>A shared drill in the detail panel: its code read as any pasted code is, never trusted as it came.</summary>
    public void ShowShared(SharedEntry entry)
    {
        bool ja = LocalizeText.IsJapanese();
        SharedItem item;
        try { item = ShareCodes.Read(entry.Code); }
        catch (ShareCodeException e)
        {
            GlobalController.ShowToast(Texts.In(ja, "training_ui_shared.drill_cannot_be_used"), ja ? e.Japanese : e.Message);
            return;
        }
        var profile = Profile.instance!;
        if (item.task is { } shared)
        {
            // A drill the player holds already is played as theirs, so its runs go with their own results.
            var held = profile.customTasks.Find(t => SharedItem.SameDrill(t, shared)) ?? shared;
            TrainingSwitch(held);
            buttonCustomDelete.Active = buttonCustomCopy.Active = false;
            buttonLeaderboard.Active = SharedPublishing.Account(World.Current) is not null;
            textDescription.Text = Byline(entry, ja) + (held.BaseTask()?.Description() ?? "");
        }
        else
        {
            var first = item.playlist!.list.Count > 0 ? item.playlist.list[0] : null;
            if (item.CarriedAt(0) is { } firstCustom) TrainingSwitch(firstCustom);
            else if (first is not null) TrainingSwitch(first.taskName);
            buttonCustomize.Active = buttonCustomDelete.Active = buttonCustomCopy.Active = buttonLeaderboard.Active = false;
            buttonStart.Interactable = false;
            textDescription.Text = Byline(entry, ja) + Texts.Count("training_ui_shared.playlist_of_one", "training_ui_shared.playlist_of", entry.Drills);
        }
        buttonCustomize.Active = false;
        buttonAddShared.Active = true;
        textTaskName.Text = Label.OneLine(entry.Name);
        selectedShared = entry;
        selectedSharedItem = item;
    }

    /// <summary>"Shared by Kit · 12 players." and the space before what follows it (none after a Japanese full stop).</summary>
    private static string Byline(SharedEntry e, bool ja) =>
        Texts.FormatIn(ja, e.Players == 1 ? "training_ui_shared.shared_by_one_player" : "training_ui_shared.shared_by", Label.OneLine(e.Author), e.Players) + (ja ? "" : "  ");

    /// <summary>Any other task chosen: the shared drill's controls go.</summary>
    private void LeaveShared()
    {
        selectedShared = null;
        selectedSharedItem = null;
        if (buttonAddShared is not null) buttonAddShared.Active = false;
    }

    /// <summary>Imports the shown shared drill, as a pasted code is imported (asking before one of the same name is replaced).</summary>
    public void AddShared()
    {
        if (selectedShared is not { } entry) return;
        ShareCodeActions.Import(entry.Code, _ =>
        {
            UpdateCustomTaskList();
            // Shown again, now as the player's own copy (so a run of it keeps its results).
            if (selectedShared?.Digest == entry.Digest) ShowShared(entry);
        });
    }

    /// <summary>The shown shared custom task's world board; true when it was opened.</summary>
    private bool OpenSharedBoard()
    {
        if (selectedShared is not { TaskKey: { } key } entry || selectedSharedItem?.task is null) return false;
        if (Engine.Services.Current.Leaderboards is WorldBoards world) world.ShowBoard(key, Label.OneLine(entry.Name));
        return true;
    }

    /// <summary>On the way back from a run of a shared drill: its tab and the drill, shown again.</summary>
    private bool ReturnToShared()
    {
        if (firstWindowIndex != SharedIndex) return false;
        TabSwitch(sharedTabButton);
        if (lastShared is { } entry) ShowShared(entry);
        return true;
    }
}
