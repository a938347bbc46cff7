/*
 * Drives the custom task editor: opening it on a task builds a slider row for each parameter, and
 * saving turns the name and the slider values into a custom task in the profile. The tests reach
 * the editor through its static instance, work it with taps, drags and typed text, and then look
 * at the profile and the saved copy. They cover clamped defaults, whole-step dragging, cancelling,
 * unknown task names and Japanese labels. One test deals with the ids of custom tasks, without the
 * editor.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Menus;

public sealed class CustomTaskEditorTests : IDisposable
{
    private readonly MenuFixture m = new();
    public void Dispose() => m.Dispose();

    /// <summary>
    /// Resolved at each use, so it follows the fixture that is made anew for every test case.
    /// </summary>
    private static CustomParameterUI Editor => CustomParameterUI.instance!;

    /// <summary>
    /// xUnit asks for these names before it constructs the test class, so they come from the cached
    /// game content and not from TaskCatalogue.instance.
    /// </summary>
    public static TheoryData<string> AllTasks()
    {
        var data = new TheoryData<string>();
        foreach (var t in GameContent.LoadCached(GameContent.DefaultDir).catalogue.tasks) data.Add(t.name);
        return data;
    }

    /// <summary>
    /// The task has to be in the catalogue and its template has to carry a Drill, since each step
    /// is taken as non-null.
    /// </summary>
    private static DrillParameters TableOf(string task) =>
        TaskCatalogue.instance!.GetTask(task)!.taskTemplate!.GetComponent<Drill>()!.GetDrillParameters();

    [Theory]
    [MemberData(nameof(AllTasks))]
    public void Saving_untouched_rows_stores_the_built_in_values_in_table_order(string task)
    {
        var table = TableOf(task);
        Editor.Open(task);
        m.Host.RunFrames(1);
        // Each row adds 125 to a fixed 100, so the three rows of aimbotz give 3 * 125 + 100 = 475.
        Assert.Equal((table.FloatNum + table.VectorNum) * 125f + 100f, Editor.content.Size.Y);
        var labels = Editor.floats.Select(f => f.text.Text).Concat(Editor.vectors.Select(v => v.text.Text));
        // Float rows come first and vector rows after them; a drill without vector rows may have
        // no VectorDesc at all, hence the empty array.
        Assert.Equal(table.FloatDesc.Concat(table.VectorDesc ?? Array.Empty<string>()), labels);

        m.Tap(Editor.buttonSave);

        var saved = Assert.Single(m.Profile.customTasks);
        Assert.Equal(task, saved.baseTask);
        Assert.Equal("New Task", saved.taskName);
        Assert.Empty(saved.results);
        // Saving leaves the id empty; GetTaskId is what fills it in.
        Assert.Equal("", saved.taskId);
        // Where a built-in value lies outside its slider, the slider holds it at the nearer end.
        var floats = table.FloatDefault.Select((d, i) => Math.Clamp(d, table.FloatRange[i].X, table.FloatRange[i].Y));
        Assert.Equal(floats, saved.varFloat);
        // X of the range is the low end and Y the high end for both parts of the value, because
        // the two handles share one track. With a range of 1 to 14, a default of (0, 20) would be
        // stored as (1, 14).
        var vectors = (table.VectorDefault ?? Array.Empty<Vector2>()).Select((d, i) =>
            new Vector2(Math.Clamp(d.X, table.VectorRange![i].X, table.VectorRange[i].Y), Math.Clamp(d.Y, table.VectorRange[i].X, table.VectorRange[i].Y)));
        Assert.Equal(vectors, saved.varVector);
        Assert.False(Editor.IsOpen);
        Assert.Equal(task, Assert.Single(m.Saved().customTasks).baseTask);
    }

    [Theory]
    [InlineData("Wide Grid", false, "Wide Grid")]
    [InlineData("", false, "New Task")]
    [InlineData("Gone", true, "New Task")] // typed, then cleared again
    public void The_name_field_names_the_task_and_an_empty_name_gives_New_Task(string typed, bool clear, string stored)
    {
        Editor.Open("gridshot");
        // Typing is skipped for an empty name, so the second case saves a field that was never
        // touched and the third one that was emptied again.
        if (typed.Length > 0) m.TypeInto(Editor.namePanel!.input, typed);
        if (clear) m.ClearInput(Editor.namePanel!.input);
        m.Tap(Editor.buttonSave);
        Assert.Equal(stored, Assert.Single(m.Profile.customTasks).taskName);
    }

    [Fact]
    public void Dragged_sliders_move_in_whole_steps_and_the_saved_task_has_the_dragged_values()
    {
        Editor.Open("aimbotz"); // Spawn Field Width 1..28, Bot Count 1..30, Spawn Field Depth range 1..14
        m.Host.RunFrames(1);
        var width = Editor.floats[0].slider;
        var r = width.Rect;
        // Half a handle is kept free at each end of the track, so a handle's centre travels from
        // XMin + inner to XMax - inner.
        float inner = Theme.HandleSize * 0.5f;
        m.Drag(new Vector2(r.XMin + inner, r.Center.Y), new Vector2(r.XMin + inner + (r.Width - 2 * inner) * 0.5f, r.Center.Y));
        // Half way along 1 to 28 is 1 + 27 * 0.5 = 14.5, so the whole step may fall on either
        // side.
        Assert.InRange(width.Value, 14f, 15f);
        Assert.Equal(MathF.Round(width.Value), width.Value);
        Assert.Equal(MenuPanels.Number(width.Value), Editor.floats[0].textValue.Text);

        var depth = Editor.vectors[0].slider;
        var d = depth.Rect;
        m.Drag(new Vector2(d.XMax - inner, d.Center.Y), new Vector2(d.XMax + 200, d.Center.Y)); // upper handle to the end
        Assert.Equal(14f, depth.Upper);
        // The drag has to begin on the lower handle, so its place is worked out from its value:
        // the range 1 to 14 spans 13 steps, and a Lower of 7 would sit 6/13 of the way along. The
        // drag ends well past the track, yet the value stops at 1.
        m.Drag(new Vector2(d.XMin + inner + (d.Width - 2 * inner) * (depth.Lower - 1) / 13f, d.Center.Y), new Vector2(d.XMin - 100, d.Center.Y));
        Assert.Equal(1f, depth.Lower);
        Assert.Equal("1  –  14", Editor.vectors[0].textValue.Text);

        m.Tap(Editor.buttonSave);
        var saved = m.Profile.customTasks.Single();
        Assert.Equal(width.Value, saved.varFloat[0]);
        Assert.Equal(new Vector2(1, 14), saved.varVector[0]);
    }

    [Fact]
    public void Cancelling_or_escaping_the_editor_stores_nothing_and_the_next_opening_starts_afresh()
    {
        Editor.Open("gridshot");
        m.TypeInto(Editor.namePanel!.input, "Draft");
        m.Tap(Editor.buttonCancel);
        Assert.False(Editor.IsOpen);

        Editor.Open("aimbotz");
        Assert.Equal("", Editor.namePanel!.input.Text);
        // Two float rows and one vector row belong to aimbotz; rows left over from gridshot would
        // raise the count.
        Assert.Equal(3, Editor.content.Children.Count(c => c is CustomParameterPanelFloat or CustomParameterPanelVector));
        // Down and up fall in separate frames, so the game sees a full press and release.
        m.Host.Key(Key.Escape, true); m.Host.RunFrames(1);
        m.Host.Key(Key.Escape, false); m.Host.RunFrames(1);
        Assert.False(Editor.IsOpen);
        Assert.Empty(m.Profile.customTasks);
        Assert.False(File.Exists(m.fx.MainPath));
    }

    [Fact]
    public void A_saved_task_joins_the_custom_task_screen_at_the_end()
    {
        m.AddCustom("gridshot", "First");
        var screen = CustomUI.instance!;
        screen.Open();
        // The new task is based on whatever the selector holds, which is why the editor's title is
        // compared with the first catalogue entry.
        m.Tap(screen.buttonNew); // the selector starts on the first catalogue task
        Assert.Equal(TaskCatalogue.instance!.tasks[0].shownName, Editor.textTitle.Text);
        m.TypeInto(Editor.namePanel!.input, "Second");
        m.Tap(Editor.buttonSave);
        Assert.Equal(new[] { "First", "Second" }, screen.buttons.Select(b => b.textName.Text));
        Assert.Equal(320f, screen.content.Size.Y);
    }

    [Fact]
    public void A_name_the_catalogue_does_not_know_gives_no_rows_and_cannot_be_saved()
    {
        Editor.Open("nosuchtask");
        Assert.Null(Editor.namePanel);
        Assert.False(Editor.buttonSave.Interactable);
        m.Tap(Editor.buttonSave);
        Assert.Empty(m.Profile.customTasks);
        // The same editor is used again, so a known task has to bring the button back after the
        // failed opening.
        Editor.Open("gridshot");
        Assert.True(Editor.buttonSave.Interactable);
    }

    [Fact]
    public void Task_ids_are_made_once_as_64_upper_case_hex_digits_and_looked_up_exactly()
    {
        var t = m.AddCustom("gridshot", "A");
        string id = t.GetTaskId();
        Assert.Matches("^[0-9A-F]{64}$", id);
        Assert.Equal(id, t.taskId);
        Assert.Equal(id, t.GetTaskId());
        Assert.Same(t, m.Profile.GetCustomTask(id));
        // The lookup respects case: the same digits in lower case find nothing, and neither does
        // an empty id.
        Assert.Null(m.Profile.GetCustomTask(id.ToLowerInvariant()));
        Assert.Null(m.Profile.GetCustomTask(""));
        // The well-known SHA-256 digest of "abc", which pins down both the algorithm and the
        // upper-case hex form.
        Assert.Equal("BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD", CustomTaskIds.GetSHA256("abc"));
    }

    [Fact]
    public void In_Japanese_every_slider_and_the_name_hint_are_Japanese_and_the_stored_name_stays_English()
    {
        ((FixedLocale)Services.Of(m.Host.World).Locale).Language = "ja";
        // HP is allowed to stay in Latin letters on a Japanese screen, so it is taken out before
        // the search for ASCII letters.
        static bool Latin(string s) => s.Replace("HP", "").Any(char.IsAsciiLetter);
        foreach (var task in GameContent.LoadCached(GameContent.DefaultDir).catalogue.tasks.Select(t => t.name))
        {
            Editor.Open(task);
            m.Host.RunFrames(2);
            // Labels in hidden rows are passed over, because only text the player can see has to
            // be translated.
            foreach (var l in Editor.floats.Select(f => f.text).Concat(Editor.vectors.Select(v => v.text)))
                if (l.Parent!.ActiveInHierarchy) Assert.False(Latin(l.Text), $"{task}: {l.Text}");
        }
        var name = Editor.content.Find<TextInput>(t => t.Name == "NameInput")!;
        Assert.False(Latin(name.Placeholder), name.Placeholder);
        Editor.Open("gridshot");
        m.Host.RunFrames(1);
        m.Tap(Editor.buttonSave);
        // Nothing was typed, so the stored name is the fallback constant and not the Japanese hint
        // shown in the field.
        Assert.Contains(m.Profile.customTasks, t => t.taskName == CustomParameterPanelName.DEFAULT_NAME);
    }
}
