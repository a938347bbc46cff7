using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The custom-task editor: a built-in task's parameter table as a name field, one slider per single value and
/// one two-handle slider per range, in table order. Saving adds the new task to the profile. Opened with
/// <see cref="Open"/> by the catalogue's customise control and by the custom-task screen.
/// </summary>
public sealed class CustomParameterUI
{
    private static readonly WorldSlot<CustomParameterUI?> instanceSlot = WorldSlot<CustomParameterUI?>.PerScene();
    private static readonly WorldSlot<Action<CustomTask>?> taskSaved = WorldSlot<Action<CustomTask>?>.PerScene();
    /// <summary>
    /// Returned by ref, so Build can assign through the property and put the new editor straight
    /// into the slot.
    /// </summary>
    public static ref CustomParameterUI? instance => ref instanceSlot.Value;
    /// <summary>Raised after a new task was stored (the catalogue rebuilds its custom tab and opens it).</summary>
    public static event Action<CustomTask>? TaskSaved
    {
        // Subscribers are kept in the slot beside the editor's, so the event has no backing field
        // of its own and SaveParams raises it by invoking the slot's value.
        add => taskSaved.Value += value;
        remove => taskSaved.Value -= value;
    }

    /// <summary>
    /// Distance from the top of one row to the top of the next, gap included. The row itself is
    /// drawn ROW_GAP shorter: 125 - 14 = 111 for a slider row, and 100 - 14 = 86 for the name row.
    /// </summary>
    public const float ROW_HEIGHT = 125f;
    public const float PREVIEW_WIDTH = 560f, PREVIEW_GAP = 24f;
    public const float NAME_ROW_HEIGHT = 100f;
    private const float ROW_GAP = 14f;

    public readonly FadeGroup canvas;
    public readonly ScrollView scroll;
    public readonly UiElement content;
    public readonly Label textTitle, textCategory;
    public readonly Image categoryChip;
    public readonly Button buttonSave, buttonCancel, buttonCopyCode;

    /// <summary>
    /// The task being made. Its name and values stay unset while the player edits, because the rows
    /// write into it only in SaveParams. NewCustom replaces the object, so the rows must be given
    /// the current one through Init.
    /// </summary>
    public CustomTask task = new();
    /// <summary>The drill playing with the values the sliders show now, beside the editor.</summary>
    public readonly LivePreview live;
    private readonly PreviewFollower follower;
    public CustomParameterPanelName? namePanel;
    /// <summary>
    /// Row i belongs to entry i of the parameter table and to element i of the task's varFloat; the
    /// range rows match varVector in the same way. Reordering these arrays would store values under
    /// the wrong parameter.
    /// </summary>
    public CustomParameterPanelFloat[] floats = Array.Empty<CustomParameterPanelFloat>();
    public CustomParameterPanelVector[] vectors = Array.Empty<CustomParameterPanelVector>();

    private CustomParameterUI(UiCanvas ui)
    {
        canvas = MenuPanels.Overlay(ui, "CustomParameterUI");
        canvas.Add(new EscapeWatcher(this));
        var card = MenuPanels.Card(canvas, new Vector2(1160, 960));
        // The editor moves left to make room for the drill playing beside it.
        card.AnchoredPosition = new Vector2(-(PREVIEW_WIDTH + PREVIEW_GAP) / 2, 0);
        var previewCard = MenuPanels.Card(canvas, new Vector2(PREVIEW_WIDTH, PREVIEW_WIDTH * 9f / 16f + 110f), "PreviewCard");
        previewCard.Pivot = new Vector2(0.5f, 1f);
        previewCard.AnchoredPosition = new Vector2((1160 + PREVIEW_GAP) / 2f, 480f);
        MenuPanels.Caption(previewCard, Texts.En("custom_parameter_ui.preview"), new Vector2(32, -26), 400).Japanese(Texts.Ja("custom_parameter_ui.preview"));
        var previewFrame = previewCard.Add(new Image(Theme.Background, "PreviewFrame") { CornerRadius = Theme.Radius, ClipsChildren = true, RaycastTarget = false });
        previewFrame.Stretch(20, 20, 20, 90);
        live = previewFrame.Add(new LivePreview());
        live.Stretch();
        MenuPanels.Text(previewCard, Texts.En("custom_parameter_ui.plays_values_sliders_show"), Theme.FontCaption, MenuPanels.TOP_LEFT, new Vector2(32, -56), new Vector2(500, 30), Theme.TextMuted)
            .Japanese(Texts.Ja("custom_parameter_ui.plays_values_sliders_show"));
        follower = canvas.Add(new PreviewFollower(this));
        MenuPanels.Caption(card, Texts.En("custom_parameter_ui.custom_task"), new Vector2(56, -44), 600).Japanese(Texts.Ja("custom_parameter_ui.custom_task"));
        textTitle = MenuPanels.Text(card, "", Theme.FontTitle, MenuPanels.TOP_LEFT, new Vector2(56, -78), new Vector2(760, 76));
        textTitle.Name = "Title";
        categoryChip = MenuPanels.Put(card, new Image(Theme.Outline, "Category") { CornerRadius = 22f, RaycastTarget = false },
            MenuPanels.TOP_RIGHT, new Vector2(-56, -92), new Vector2(220, 44));
        textCategory = categoryChip.Add(new Label("", Theme.FontCaption) { Align = TextAlign.Center, Color = Theme.Background, Name = "CategoryText" });
        textCategory.Stretch();
        var hint = MenuPanels.Text(card, Texts.En("custom_parameter_ui.drag_sliders_to_shape_your_own"), Theme.FontSmall,
            MenuPanels.TOP_LEFT, new Vector2(56, -160), new Vector2(1000, 36), Theme.TextMuted);
        hint.Japanese(Texts.Ja("custom_parameter_ui.drag_sliders_to_shape_your_own"));
        MenuPanels.Put(card, new Image(Theme.Outline, "Divider") { RaycastTarget = false }, MenuPanels.TOP_LEFT, new Vector2(56, -212), new Vector2(1160 - 112, 2));

        scroll = card.Add(new ScrollView("Parameters"));
        scroll.Stretch(56, 136, 56, 232);
        content = scroll.Content;

        buttonSave = MenuPanels.Put(card, Button.Primary(Texts.En("custom_parameter_ui.save")), MenuPanels.BOTTOM_RIGHT, new Vector2(-56, 40), new Vector2(280, Theme.ControlHeight));
        buttonSave.Name = "Save";
        buttonSave.Label.Localized("custom_parameter_ui.save");
        MenuPanels.WithIcon(buttonSave, "Check");
        buttonCancel = MenuPanels.Put(card, new Button(Texts.En("custom_parameter_ui.cancel")), MenuPanels.BOTTOM_RIGHT, new Vector2(-356, 40), new Vector2(240, Theme.ControlHeight));
        buttonCancel.Label.Localized("custom_parameter_ui.cancel");
        // The code of the drill the sliders show, to share before (or without) saving it.
        buttonCopyCode = MenuPanels.Put(card, MenuPanels.WithIcon(new Button(Texts.En("custom_parameter_ui.copy_code"), "CopyCode"), "Share"), MenuPanels.BOTTOM_LEFT, new Vector2(56, 40), new Vector2(300, Theme.ControlHeight));
        buttonCopyCode.Label.Localized("custom_parameter_ui.copy_code");
        buttonCopyCode.Label.MinFontSize = 18f;
        buttonCopyCode.Normal = Theme.SurfaceRaised;
        buttonCopyCode.Click += _ => CopyCode();
        buttonSave.Click += _ => SaveParams();
        buttonCancel.Click += _ => Cancel();
    }

    /// <summary>Builds the editor, hidden, into a canvas of the scene.</summary>
    public static CustomParameterUI Build(UiCanvas ui)
    {
        instance = new CustomParameterUI(ui);
        return instance;
    }

    public bool IsOpen => canvas.IsShown;

    public void Open(string taskName)
    {
        canvas.SetShown(true);
        canvas.SetAsLastSibling();
        NewCustom(taskName);
    }

    public void NewCustom(string taskName)
    {
        namePanel?.Detach();
        foreach (var f in floats) f.Detach();
        foreach (var v in vectors) v.Detach();
        namePanel = null;
        floats = Array.Empty<CustomParameterPanelFloat>();
        vectors = Array.Empty<CustomParameterPanelVector>();
        task = new CustomTask { results = new List<Result>() };
        SetGame(taskName);
    }

    public void SetGame(string taskName)
    {
        var record = TaskCatalogue.instance?.GetTask(taskName);
        var mode = record?.taskTemplate?.GetComponent<Drill>();
        buttonSave.Interactable = buttonCopyCode.Interactable = mode is not null;
        if (record is null || mode is null)
        {
            // Nothing to edit: a name the catalogue does not know (or a task without a template) shows no rows.
            Log.Once("custom-" + taskName, $"no task \"{taskName}\" to customise");
            task.baseTask = taskName;
            textTitle.Text = taskName;
            textCategory.Text = "";
            content.Size = new Vector2(1, 0);
            return;
        }
        var parameters = mode.GetDrillParameters();
        textTitle.Text = record.shownName;
        var category = TaskTypeManager.instance?.taskTypeProperties.Length > 0 ? TaskTypeManager.instance.GetTaskTypeProperty(record.taskType) : null;
        textCategory.Text = LocalizeText.IsJapanese() ? JapaneseTexts.Category(record.taskType) : (category?.name ?? record.taskType.ToString()).ToUpperInvariant();
        categoryChip.Color = category?.color ?? Theme.Outline;

        float y = 0;
        namePanel = MenuPanels.ListRow(content, new CustomParameterPanelName(), y, NAME_ROW_HEIGHT - ROW_GAP);
        namePanel.Init(task);
        y += NAME_ROW_HEIGHT;
        floats = new CustomParameterPanelFloat[parameters.FloatNum];
        for (int i = 0; i < parameters.FloatNum; i++)
        {
            floats[i] = MenuPanels.ListRow(content, new CustomParameterPanelFloat(), y, ROW_HEIGHT - ROW_GAP);
            floats[i].Init(task, parameters.FloatDesc[i], i, parameters.FloatRange[i], parameters.FloatDefault[i]);
            y += ROW_HEIGHT;
        }
        vectors = new CustomParameterPanelVector[parameters.VectorNum];
        for (int i = 0; i < parameters.VectorNum; i++)
        {
            vectors[i] = MenuPanels.ListRow(content, new CustomParameterPanelVector(), y, ROW_HEIGHT - ROW_GAP);
            vectors[i].Init(task, parameters.VectorDesc![i], i, parameters.VectorRange![i], parameters.VectorDefault![i]);
            y += ROW_HEIGHT;
        }
        content.Size = new Vector2(1, (parameters.VectorNum + parameters.FloatNum) * ROW_HEIGHT + NAME_ROW_HEIGHT);
        scroll.ScrollOffset = 0;
        task.baseTask = taskName;
        task.varFloat = new float[parameters.FloatNum];
        task.varVector = new Vector2[parameters.VectorNum];
        var shown = ShownValues();
        live.Play(taskName, shown);
        follower.Shown(shown);
    }

    /// <summary>The task with the values the sliders show now (the edited task takes them only when saved).</summary>
    public CustomTask ShownValues()
    {
        var t = new CustomTask { baseTask = task.baseTask, taskName = task.taskName, varFloat = new float[floats.Length], varVector = new Vector2[vectors.Length] };
        for (int i = 0; i < floats.Length; i++) t.varFloat[i] = floats[i].slider.Value;
        for (int i = 0; i < vectors.Length; i++) t.varVector[i] = new Vector2(vectors[i].slider.Lower, vectors[i].slider.Upper);
        return t;
    }

    /// <summary>
    /// Restarts the preview with the sliders' values once they have changed, at most every
    /// <see cref="FOLLOW_SECONDS"/> while a slider is being dragged, so the drill follows the hand without
    /// starting over on every frame.
    /// </summary>
    private sealed class PreviewFollower : UiElement
    {
        public const float FOLLOW_SECONDS = 0.3f;
        private readonly CustomParameterUI ui;
        /// <summary>
        /// Values last handed to the preview, kept to detect changes. They point at the arrays of
        /// the task passed to Shown, which is why that task must not be modified afterwards.
        /// </summary>
        private float[] shownFloats = Array.Empty<float>();
        private Vector2[] shownVectors = Array.Empty<Vector2>();
        /// <summary>
        /// Seconds until the next restart is allowed; zero or less means at once.
        /// </summary>
        private float wait;

        public PreviewFollower(CustomParameterUI ui) : base("PreviewFollower") { this.ui = ui; RaycastTarget = false; }

        /// <summary>The values the preview plays now.</summary>
        public void Shown(CustomTask values)
        {
            shownFloats = values.varFloat;
            shownVectors = values.varVector;
        }

        /// <summary>
        /// The first change after a pause is passed on at once and the next only after 0.3 seconds.
        /// A change made during the wait is not lost: the comparison is with the values last shown,
        /// so the slider's final position is picked up when the wait runs out, even if the hand has
        /// stopped by then.
        /// </summary>
        protected override void Tick(in UiFrame frame)
        {
            wait -= frame.DeltaTime;
            if (!ui.canvas.IsShown || wait > 0f || !Changed()) return;
            var values = ui.ShownValues();
            Shown(values);
            ui.live.Follow(values);
            wait = FOLLOW_SECONDS;
        }

        private bool Changed()
        {
            var f = ui.floats;
            var v = ui.vectors;
            // The lengths are compared first because the rows may have been rebuilt for another
            // task; the loops below would otherwise index past the shorter array.
            if (f.Length != shownFloats.Length || v.Length != shownVectors.Length) return true;
            // Exact float comparison works here because the recorded values are plain copies of
            // the slider values, with no arithmetic in between.
            for (int i = 0; i < f.Length; i++) if (f[i].slider.Value != shownFloats[i]) return true;
            for (int i = 0; i < v.Length; i++) if (v[i].slider.Lower != shownVectors[i].X || v[i].slider.Upper != shownVectors[i].Y) return true;
            return false;
        }
    }

    public void SaveParams()
    {
        TakeRows();
        var saved = task;
        Profile.instance!.customTasks.Add(saved);
        taskSaved.Value?.Invoke(saved);
        canvas.SetShown(false);
        GlobalController.instance?.SaveData();
    }

    /// <summary>The rows' name and values into the task being built.</summary>
    private void TakeRows()
    {
        namePanel?.SetData();
        foreach (var f in floats) f.SetData();
        foreach (var v in vectors) v.SetData();
    }

    /// <summary>Copies the share code of the task as the rows show it now; nothing is saved.</summary>
    public void CopyCode()
    {
        TakeRows();
        ShareCodeActions.Copy(task);
    }

    /// <summary>
    /// Only hides the editor. The edited task was not added to the profile and is replaced at the
    /// next opening, so there is nothing to undo.
    /// </summary>
    public void Cancel() => canvas.SetShown(false);

    /// <summary>Escape leaves the editor as Cancel does.</summary>
    private sealed class EscapeWatcher : UiElement
    {
        private readonly CustomParameterUI ui;
        public EscapeWatcher(CustomParameterUI ui) : base("Escape") { this.ui = ui; RaycastTarget = false; }

        protected override void Tick(in UiFrame frame)
        {
            // The check for a focused element leaves Escape to the name field while the player is
            // typing, so that press does not close the editor.
            if (ui.canvas.TakesInput && MenuPanels.EscapePressed(frame) && frame.System.Focused is null) ui.Cancel();
        }
    }
}

/// <summary>The editor's first row: the new task's name.</summary>
public sealed class CustomParameterPanelName : UiElement
{
    public const string DEFAULT_NAME = "New Task";
    /// <summary>The placeholder's text (the name stored when none is typed stays <see cref="DEFAULT_NAME"/>).</summary>
    public const string PLACEHOLDER = "custom_parameter_ui.new_task";
    public CustomTask? task;
    /// <summary>
    /// Follows the input through its Changed event, and reaches the task only in SetData.
    /// </summary>
    public string? text;
    public readonly TextInput input;

    public CustomParameterPanelName() : base("NameRow")
    {
        RaycastTarget = false;
        MenuPanels.RowBackground(this);
        var label = Add(new Label("", Theme.FontBody) { Name = "Label" }).Localized("custom_parameter_ui.task_name");
        label.Stretch(Theme.SpaceL + 4, 0, 0, 0, new Vector2(0, 0), new Vector2(0.32f, 1));
        input = Add(new TextInput("NameInput") { Placeholder = DEFAULT_NAME, MaxLength = 32, Background = Theme.Background });
        input.Stretch(0, 12, 14, 12, new Vector2(0.32f, 0), new Vector2(1, 1));
        input.Changed += UpdateText;
    }

    public void Init(CustomTask task)
    {
        this.task = task;
        text = "";
        input.Text = "";
        // The name a task gets when none is typed stays the stored English one; the hint shows it in the player's language.
        input.Placeholder = Texts.Get(PLACEHOLDER);
    }

    public void UpdateText(string text) => this.text = text;

    /// <summary>
    /// An empty name becomes the default, so a saved task has a name to show in the lists.
    /// </summary>
    public void SetData()
    {
        if (string.IsNullOrEmpty(text)) text = DEFAULT_NAME;
        task!.taskName = text;
    }
}

/// <summary>One single-value parameter: its label, its value and a slider.</summary>
public sealed class CustomParameterPanelFloat : UiElement
{
    public readonly Label text, textValue;
    public readonly Slider slider;
    public int index;
    public CustomTask? task;
    private float step;

    public CustomParameterPanelFloat() : base("FloatRow")
    {
        RaycastTarget = false;
        MenuPanels.RowBackground(this);
        text = Add(new Label("", Theme.FontBody) { Name = "Label" });
        text.Place(MenuPanels.TOP_LEFT, MenuPanels.TOP_LEFT, new Vector2(Theme.SpaceL + 4, -10), new Vector2(700, 44));
        textValue = Add(new Label("", Theme.FontBody) { Name = "Value", Align = TextAlign.Right, Color = Theme.Accent });
        textValue.Place(MenuPanels.TOP_RIGHT, MenuPanels.TOP_RIGHT, new Vector2(-Theme.SpaceL - 4, -10), new Vector2(300, 44));
        // The track in the settings' darker line, so the part still to go shows on the row.
        slider = Add(new Slider(0, 1, 0, "Slider") { Track = Theme.Outline });
        slider.Stretch(Theme.SpaceL - 6, 14, Theme.SpaceL - 6, 0, new Vector2(0, 0), new Vector2(1, 0));
        // Both anchors lie on the bottom edge, so the stretch alone gives no height. This moves
        // the top edge to one handle's height above the lower inset of 14.
        slider.OffsetMax = new Vector2(-(Theme.SpaceL - 6), 14 + Theme.HandleSize);
        slider.ValueChanged += OnDragged;
    }

    /// <summary>
    /// Sets the range before the value, so the default is applied to this parameter's range and not
    /// to the 0 to 1 of the constructor. The value is set without notifying: a default of 2.35 on a
    /// range of 0 to 10 stays 2.35, whereas going through OnDragged would turn it into 2.
    /// </summary>
    public void Init(CustomTask task, string name, int index, Vector2 range, float defaultValue)
    {
        this.task = task;
        this.index = index;
        text.Text = LocalizeText.IsJapanese() ? JapaneseTexts.Parameter(name) : name;
        step = ParameterSteps.StepOf(range);
        slider.Min = range.X;
        slider.Max = range.Y;
        slider.SetValueWithoutNotify(defaultValue);
        textValue.Text = MenuPanels.Number(slider.Value);
    }

    /// <summary>A value the player drags goes in the slider's steps; the untouched default stays exact.</summary>
    private void OnDragged(float v)
    {
        float snapped = ParameterSteps.Snap(v, slider.Min, slider.Max, step);
        // Written back without notifying, since a notification would call this handler again from
        // within itself.
        if (snapped != v) slider.SetValueWithoutNotify(snapped);
        textValue.Text = MenuPanels.Number(slider.Value);
    }

    public void SetData() => task!.varFloat[index] = slider.Value;
}

/// <summary>One range parameter: its label, its low and high values and a two-handle slider.</summary>
public sealed class CustomParameterPanelVector : UiElement
{
    public readonly Label text, textValue;
    public readonly RangeSlider slider;
    public int index;
    public CustomTask? task;
    private float step;

    public CustomParameterPanelVector() : base("RangeRow")
    {
        RaycastTarget = false;
        MenuPanels.RowBackground(this);
        text = Add(new Label("", Theme.FontBody) { Name = "Label" });
        text.Place(MenuPanels.TOP_LEFT, MenuPanels.TOP_LEFT, new Vector2(Theme.SpaceL + 4, -10), new Vector2(700, 44));
        textValue = Add(new Label("", Theme.FontBody) { Name = "Value", Align = TextAlign.Right, Color = Theme.Accent });
        textValue.Place(MenuPanels.TOP_RIGHT, MenuPanels.TOP_RIGHT, new Vector2(-Theme.SpaceL - 4, -10), new Vector2(340, 44));
        slider = Add(new RangeSlider(0, 1, "RangeSlider") { Track = Theme.Outline });
        slider.Stretch(Theme.SpaceL - 6, 14, Theme.SpaceL - 6, 0, new Vector2(0, 0), new Vector2(1, 0));
        slider.OffsetMax = new Vector2(-(Theme.SpaceL - 6), 14 + Theme.HandleSize);
        slider.Changed += OnDragged;
    }

    /// <summary>
    /// Works like the single-value row, with X as the low end and Y as the high end in both the
    /// range and the default.
    /// </summary>
    public void Init(CustomTask task, string name, int index, Vector2 range, Vector2 defaultRange)
    {
        this.task = task;
        this.index = index;
        text.Text = LocalizeText.IsJapanese() ? JapaneseTexts.Parameter(name) : name;
        step = ParameterSteps.StepOf(range);
        slider.Min = range.X;
        slider.Max = range.Y;
        slider.SetValues(defaultRange.X, defaultRange.Y, false);
        ShowValues();
    }

    /// <summary>
    /// Both ends are snapped whichever handle moved. On a range of 0 to 10 with values 1.2 and 4,
    /// dragging the upper handle to 6.3 gives 1 and 6. Snapping keeps the order of two values, so
    /// the low end does not pass the high one here, though both may land on the same step.
    /// </summary>
    private void OnDragged(float lower, float upper)
    {
        float lo = ParameterSteps.Snap(lower, slider.Min, slider.Max, step);
        float hi = ParameterSteps.Snap(upper, slider.Min, slider.Max, step);
        if (lo != lower || hi != upper) slider.SetValues(lo, hi, false);
        ShowValues();
    }

    private void ShowValues() => textValue.Text = MenuPanels.Number(slider.Lower) + "  –  " + MenuPanels.Number(slider.Upper);

    /// <summary>
    /// Low goes in X and high in Y, the same layout that ShownValues gives the preview.
    /// </summary>
    public void SetData() => task!.varVector[index] = new Vector2(slider.Lower, slider.Upper);
}

/// <summary>
/// The steps a dragged parameter moves in. Tables give whole-number slider ranges for values a task takes whole
/// or in tenths, halves or percent, so such sliders move in whole steps and show what the task will use.
/// Other ranges move in a hundredth of their span, rounded to a power of ten.
/// </summary>
public static class ParameterSteps
{
    public static float StepOf(Vector2 range)
    {
        float span = MathF.Abs(range.Y - range.X);
        bool whole = range.X == MathF.Round(range.X) && range.Y == MathF.Round(range.Y);
        if (whole && span >= 2f) return 1f;
        if (span <= 0f) return 0f;
        return SimMath.Pow(10f, MathF.Floor(SimMath.Log10(span)) - 2f);
    }

    /// <summary>
    /// Steps are counted from min, not from zero. With min 5, max 20 and step 1, a value of 7.4 is
    /// 2.4 steps in, rounds to 2 and gives 7. MathF.Round takes exact halves to the even step, so
    /// 7.5 also gives 7 while 8.5 gives 9.
    /// </summary>
    public static float Snap(float v, float min, float max, float step)
    {
        if (step <= 0f) return v;
        float s = min + MathF.Round((v - min) / step) * step;
        // Rounding can pass the end when the span is not a whole number of steps: for 0 to 2.557
        // in steps of 0.01, the top value rounds to 2.56 and is cut back to 2.557. The bounds are
        // sorted first because Math.Clamp throws when its minimum is above its maximum.
        return Math.Clamp(s, MathF.Min(min, max), MathF.Max(min, max));
    }
}
