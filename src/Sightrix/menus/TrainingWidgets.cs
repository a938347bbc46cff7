using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>A task card of the catalogue: its name, category colour, best score and the tier that score reaches.</summary>
public sealed class TrainingButton : Button
{
    public readonly string trainingName;
    public Color selected = Theme.Text, notSelected = Theme.TextMuted;
    public readonly Label text, best;
    private readonly Image edge, badge;
    private bool started;

    public TrainingButton(string trainingName) : base("", "Task " + trainingName)
    {
        this.trainingName = trainingName;
        CornerRadius = Theme.Radius;
        Normal = Theme.SurfaceRaised;
        Pressed = Theme.SurfaceHover;
        edge = Add(new Image(Theme.Outline, "Edge") { CornerRadius = 3f, RaycastTarget = false });
        edge.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(6, 64));
        text = Add(new Label("", Theme.FontBody) { Name = "Name", Ellipsis = true });
        text.Stretch(40, 44, 96, 12);
        best = Add(new Label("", Theme.FontCaption) { Name = "Best", Color = Theme.TextMuted });
        best.Stretch(40, 12, 96, 56);
        badge = Add(new Image(Color.White, "Tier") { RaycastTarget = false });
        badge.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(68, 68));
        Click += _ => OnClicked();
    }

    public void OnClicked() => TrainingUI.instance?.TrainingSwitch(trainingName);

    /// <summary>Fills the card from the catalogue and the profile (when the scene starts and after a run).</summary>
    public void Refresh()
    {
        var data = TaskCatalogue.instance?.GetTask(trainingName);
        text.Text = data?.shownName ?? trainingName;
        var results = Profile.instance?.GetResultList(trainingName);
        float bestScore = TaskStats.Of(results).best;
        int runs = GlobalController.RunCount(trainingName, null, results?.Count ?? 0);
        bool ja = LocalizeText.IsJapanese();
        best.Text = runs == 0 ? Texts.In(ja, "training_widgets.new") : Texts.In(ja, "training_widgets.best") + bestScore.ToString("G7", CultureInfo.InvariantCulture);
        int tier = TrainingUI.BestTier(data, runs, bestScore);
        badge.Active = tier >= 0;
        if (tier >= 0) badge.Texture = RankCalculator.RankImage(RankCalculator.GetRank(tier).rankImage);
        if (data is not null) edge.Color = TaskTypeManager.instance?.GetTaskTypeProperty(data.taskType).color ?? Theme.Outline;
    }

    protected override void Tick(in UiFrame frame)
    {
        if (!started) { started = true; Refresh(); }
        bool on = TrainingUI.instance?.IsSelected(trainingName) ?? false;
        text.Color = on ? selected : notSelected;
        Normal = on ? Theme.SurfaceHover : Theme.SurfaceRaised;
        Hover = on ? Theme.SurfaceHover : Theme.Outline;
        base.Tick(frame);
    }

    protected override void Draw(UiDrawContext ctx, float opacity)
    {
        base.Draw(ctx, opacity);
        if (TrainingUI.instance?.IsSelected(trainingName) ?? false)
            ctx.Rect(Rect, Theme.Accent.WithAlpha(opacity), CornerRadius, Theme.OutlineWidth + 1);
    }
}

/// <summary>A tab of the catalogue; its pill shows only while it is the selected tab.</summary>
public sealed class TrainingTabButton : Button
{
    public Color notSelected = Theme.TextMuted, selected = Theme.OnAccent;
    public readonly Label text;
    public readonly Image background;

    public TrainingTabButton(string title, string name) : base("", name)
    {
        Normal = Color.Clear;
        Hover = Theme.SurfaceRaised;
        Pressed = Theme.SurfaceHover;
        CornerRadius = 30f;
        background = Add(new Image(Theme.Accent, "Selected") { CornerRadius = 30f, RaycastTarget = false });
        background.Stretch();
        text = Add(new Label(title, Theme.FontSmall) { Name = "Title", Align = TextAlign.Center });
        text.Stretch();
        Click += _ => OnClick();
    }

    public void OnClick() => TrainingUI.instance?.TabSwitch(this);

    protected override void Tick(in UiFrame frame)
    {
        bool on = TrainingUI.instance?.IsTabSelected(this) ?? false;
        text.Color = on ? selected : notSelected;
        background.Active = on;
        base.Tick(frame);
    }
}

/// <summary>The catalogue's plain button for one custom task: its name, the task it is built on and its best.</summary>
public sealed class CustomTaskRow : Button
{
    public readonly CustomTask task;
    public readonly Label textName;
    public Color colorSelected = Theme.Text, colorNotSelected = Theme.TextMuted;

    public CustomTaskRow(CustomTask task) : base("", "Custom " + task.taskName)
    {
        this.task = task;
        CornerRadius = Theme.Radius;
        Normal = Theme.SurfaceRaised;
        Pressed = Theme.SurfaceHover;
        Add(new Image(TaskTypeManager.instance?.GetTaskTypeProperty(TaskType.Unranked).color ?? Theme.Outline, "Edge") { CornerRadius = 3f, RaycastTarget = false })
            .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(6, 88));
        textName = Add(new Label(task.taskName, Theme.FontBody) { Name = "Name", Ellipsis = true });
        textName.Stretch(40, 70, 40, 16);
        var data = task.BaseTask();
        float best = TaskStats.Of(task.results).best;
        bool ja = LocalizeText.IsJapanese();
        string basedOn = data is null ? Texts.In(ja, "training_widgets.base_task_missing") : Texts.In(ja, "training_widgets.based_on") + data.shownName;
        string bestText = task.results.Count == 0 ? Texts.In(ja, "training_widgets.new") : Texts.In(ja, "training_widgets.best") + best.ToString("G7", CultureInfo.InvariantCulture);
        Add(new Label(basedOn + "   ·   " + bestText, Theme.FontCaption) { Name = "Info", Color = data is null ? Theme.Warning : Theme.TextMuted })
            .Stretch(40, 24, 40, 82);
        Click += _ => TrainingUI.instance?.TrainingSwitch(task);
    }

    protected override void Tick(in UiFrame frame)
    {
        bool on = TrainingUI.instance?.IsSelected(task) ?? false;
        textName.Color = on ? colorSelected : colorNotSelected;
        Normal = on ? Theme.SurfaceHover : Theme.SurfaceRaised;
        Hover = on ? Theme.SurfaceHover : Theme.Outline;
        base.Tick(frame);
    }

    protected override void Draw(UiDrawContext ctx, float opacity)
    {
        base.Draw(ctx, opacity);
        if (TrainingUI.instance?.IsSelected(task) ?? false)
            ctx.Rect(Rect, Theme.Accent.WithAlpha(opacity), CornerRadius, Theme.OutlineWidth + 1);
    }
}

/// <summary>
/// The task preview of the detail panel: the drill itself playing in <see cref="live"/> over the frame; beneath
/// it a still picture of the drill drawn from its category and name (targets in the player's target colour in
/// front of a range wall), kept square with the larger side of its frame, shown where no drill can play.
/// </summary>
public sealed class TrainingVideoPanel : UiElement
{
    public UiElement? parentRect;
    /// <summary>The playing drill, covering the frame.</summary>
    public LivePreview? live;
    public string playing = "";
    private readonly UiElement art;

    public TrainingVideoPanel() : base("TrainingVideoPanel")
    {
        RaycastTarget = false;
        art = Add(new UiElement("Art") { RaycastTarget = false });
        art.Stretch();
    }

    protected override void Tick(in UiFrame frame)
    {
        if (parentRect is null) return;
        float side = MathF.Max(parentRect.Width, parentRect.Height);
        Size = new Vector2(side, side);
    }

    public void Stop()
    {
        playing = "";
        art.RemoveAllChildren();
        live?.Stop();
    }

    /// <summary>Shows a task playing itself, a custom task with its own values (nothing for none).</summary>
    public void Play(TaskEntry? task, CustomTask? custom = null)
    {
        if (task is null) { Stop(); return; }
        string key = custom is null ? task.name : "custom:" + custom.GetTaskId();
        if (playing == key) return;
        Stop();
        playing = key;
        TaskPreviewArt.Paint(art, task);
        live?.Play(task.name, custom);
        art.Active = live is not { Playing: true };
    }
}

/// <summary>An information card over the catalogue that fades in and out in <see cref="FADE_TIME"/> seconds; a tap closes it.</summary>
public sealed class InfoPanelUI : FadeGroup
{
    public const float FADE_TIME = 0.2f;

    public InfoPanelUI() : base("InfoPanel")
    {
        Opacity = 0f;
        TakesInput = false;
        BlocksTouches = false;
    }

    public void SetVisible(bool visible)
    {
        TakesInput = visible;
        BlocksTouches = visible;
    }

    public void OnClick() => SetVisible(false);

    protected override bool HandlesPointer => true;

    protected override void OnPointerUp(in UiPointer p, bool inside) => OnClick();

    protected override void Tick(in UiFrame frame)
    {
        Opacity += frame.DeltaTime / FADE_TIME * (TakesInput ? 1f : -1f);
        if (TakesInput && frame.Input.GetKeyDown(Key.Escape)) OnClick();
    }
}
