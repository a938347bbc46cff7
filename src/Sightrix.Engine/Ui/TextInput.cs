using System.Numerics;
using System.Text;

namespace Sightrix.Engine;

/// <summary>
/// A one-line text field. A press focuses it and puts the caret at the pressed character; dragging selects;
/// typed text (the platform's text input) replaces the selection; Backspace, Delete, arrows, Home and End edit
/// and move; Return submits. <see cref="MaxLength"/> (0 for none) caps the length in characters.
/// Changed is raised after every edit with the new text.
/// </summary>
public class TextInput : UiElement
{
    private string text = "";
    private int caret, anchor;
    private bool focused;
    private float blink, scrollX;
    private ITextMeasure measure = ApproxTextMeasure.Instance;
    private float pixelScale = 1f;
    private readonly StringBuilder edit = new();

    public int MaxLength;
    public string Placeholder = "";
    public float FontSize = Theme.FontBody;
    public Color Background = Theme.Surface, TextColor = Theme.Text, PlaceholderColor = Theme.TextMuted;
    public bool Interactable = true;
    /// <summary>A secret's field: every character is drawn as a dot (the text itself is unchanged).</summary>
    public bool Masked;
    private string dots = "";

    public event Action<string>? Changed;
    public event Action<string>? Submitted;

    public TextInput(string name = "") : base(name) { Size = new Vector2(560, Theme.ControlHeight); }

    public string Text
    {
        get => text;
        set
        {
            var v = Clean(value ?? "");
            if (MaxLength > 0 && v.Length > MaxLength) v = v[..MaxLength];
            text = v;
            caret = anchor = Math.Min(caret, text.Length);
        }
    }

    public bool IsFocused => focused;
    public int Caret => caret;
    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionLength => Math.Abs(caret - anchor);
    public string SelectedText => text.Substring(SelectionStart, SelectionLength);

    public void Select(int start, int length)
    {
        anchor = Math.Clamp(start, 0, text.Length);
        caret = Math.Clamp(start + length, 0, text.Length);
    }

    public void SelectAll() => Select(0, text.Length);

    /// <summary>Focuses (or unfocuses) the field from code.</summary>
    public void Focus(bool on = true)
    {
        var sys = Canvas?.gameObject?.World?.GetService<UiSystem>();
        if (sys is null) { FocusChanged(on); return; }
        sys.SetFocus(on ? this : sys.Focused == this ? null : sys.Focused);
    }

    internal void FocusChanged(bool on)
    {
        focused = on;
        blink = 0;
    }

    private static string Clean(string s)
    {
        foreach (var ch in s)
            if (char.IsControl(ch))
            {
                var sb = new StringBuilder(s.Length);
                foreach (var c in s) if (!char.IsControl(c)) sb.Append(c);
                return sb.ToString();
            }
        return s;
    }

    /// <summary>Types text at the caret as if the player had (used by the frame's typed text and by tests).</summary>
    public void Type(string typed)
    {
        var add = Clean(typed);
        int start = SelectionStart, len = SelectionLength;
        int room = MaxLength > 0 ? MaxLength - (text.Length - len) : int.MaxValue;
        if (add.Length > room) add = add[..Math.Max(0, room)];
        if (add.Length == 0 && len == 0) return;
        edit.Clear().Append(text, 0, start).Append(add).Append(text, start + len, text.Length - start - len);
        text = edit.ToString();
        caret = anchor = start + add.Length;
        blink = 0;
        Changed?.Invoke(text);
    }

    private void DeleteSelectionOr(int direction)
    {
        if (SelectionLength == 0)
        {
            if (direction < 0 && caret > 0) anchor = caret - 1;
            else if (direction > 0 && caret < text.Length) anchor = caret + 1;
            else return;
        }
        int start = SelectionStart, len = SelectionLength;
        text = text.Remove(start, len);
        caret = anchor = start;
        Changed?.Invoke(text);
    }

    protected internal override void Tick(in UiFrame frame)
    {
        if (!focused || !Interactable) return;
        blink += frame.DeltaTime;
        var input = frame.Input;
        var world = Canvas?.gameObject?.World;
        // Every key and every piece of typed text in the order it came: two Backspaces within one frame delete two
        // characters, and Ctrl+A counts with the Ctrl that was held at that moment, even if it was let go in the same frame.
        var events = input.Events;
        for (int i = 0; i < events.Length; i++)
        {
            ref readonly var e = ref events[i];
            if (e.Kind == InputEventKind.Text) { if (e.Text is { Length: > 0 } t) Type(t); }
            else if (e.Kind == InputEventKind.KeyDown) OnKey(e, world);
            // A key that submits or leaves the field ends what this frame's events may do to it.
            if (!focused) return;
        }
    }

    private void OnKey(in InputEvent e, World? world)
    {
        bool shift = e.Shift;
        if (e.Control && !e.Repeat && ClipboardKey(e.Key, world)) return;
        switch (e.Key)
        {
            case Key.Backspace: DeleteSelectionOr(-1); break;
            case Key.Delete: DeleteSelectionOr(+1); break;
            case Key.Left: MoveCaret(caret - 1, shift); break;
            case Key.Right: MoveCaret(caret + 1, shift); break;
            case Key.Home: MoveCaret(0, shift); break;
            case Key.End: MoveCaret(text.Length, shift); break;
            case Key.Return when !e.Repeat: Submitted?.Invoke(text); break;
        }
    }

    /// <summary>Ctrl+A selects everything, Ctrl+C copies the selection, Ctrl+X cuts it, Ctrl+V pastes over it.</summary>
    private bool ClipboardKey(Key key, World? world)
    {
        switch (key)
        {
            case Key.A:
                SelectAll();
                blink = 0;
                return true;
            case Key.C or Key.X:
                if (SelectionLength == 0) return true;
                // A masked secret is never copied out of its field.
                if (!Masked) world?.GetService<IClipboard>()?.SetText(SelectedText);
                if (key == Key.X) DeleteSelectionOr(0);
                return true;
            case Key.V:
                // One line: a pasted line break would end the field's text.
                if (world?.GetService<IClipboard>()?.GetText() is { Length: > 0 } pasted)
                    Type(pasted.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' '));
                return true;
        }
        return false;
    }

    private void MoveCaret(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, text.Length);
        if (!extend) anchor = caret;
        blink = 0;
    }

    private float Pad => Theme.SpaceM;

    /// <summary>The text as drawn: itself, or as many dots when masked.</summary>
    private string Shown
    {
        get
        {
            if (!Masked) return text;
            if (dots.Length != text.Length) dots = new string('\u2022', text.Length);
            return dots;
        }
    }

    private float TextWidth(int count) => count <= 0 ? 0 : measure.Width(Shown.AsSpan(0, count), FontSize * pixelScale) / pixelScale;

    /// <summary>The caret index nearest to a canvas x.</summary>
    private int IndexAt(float x)
    {
        float local = x - (worldRect.XMin + Pad) + scrollX;
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i <= text.Length; i++)
        {
            float d = MathF.Abs(TextWidth(i) - local);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    protected internal override bool HandlesPointer => true;
    protected internal override bool HandlesDrag => true;

    protected internal override void OnPointerDown(in UiPointer p)
    {
        if (!Interactable) return;
        var input = Canvas?.gameObject?.World?.Input;
        bool shift = input is not null && (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift));
        caret = IndexAt(p.Position.X);
        if (!shift || !focused) anchor = caret; // shift-click extends the selection from where it started
        blink = 0;
    }

    protected internal override void OnPointerDrag(in UiPointer p)
    {
        if (Interactable && focused) caret = IndexAt(p.Position.X);
    }

    protected internal override void Draw(UiDrawContext ctx, float opacity)
    {
        measure = ctx.Measure;
        pixelScale = ctx.Space.Scale;
        var r = worldRect;
        ctx.Rect(r, Background.WithAlpha(Background.A * opacity), Theme.Radius);
        if (focused) ctx.Rect(r, Theme.Accent.WithAlpha(opacity), Theme.Radius, Theme.OutlineWidth);
        float inner = r.Width - Pad * 2;
        float caretX = TextWidth(caret);
        if (caretX - scrollX > inner) scrollX = caretX - inner;
        if (caretX - scrollX < 0) scrollX = caretX;
        // Never scrolled further than the text needs: a shorter text than before starts at the left edge again.
        scrollX = MathF.Max(0f, MathF.Min(scrollX, TextWidth(text.Length) - inner));
        float lh = measure.LineHeight(FontSize * pixelScale) / pixelScale;
        float top = r.Center.Y + lh * 0.5f, x0 = r.XMin + Pad - scrollX;
        ctx.PushClip(new UiRect(r.XMin + Pad * 0.5f, r.YMin, r.XMax - Pad * 0.5f, r.YMax));
        if (SelectionLength > 0 && focused)
        {
            float a = x0 + TextWidth(SelectionStart), b = x0 + TextWidth(SelectionStart + SelectionLength);
            ctx.Rect(new UiRect(a, top - lh, b, top), Theme.Accent.WithAlpha(0.35f * opacity));
        }
        if (text.Length > 0) ctx.Text(Shown, new Vector2(x0, top), FontSize, TextColor.WithAlpha(TextColor.A * opacity));
        else if (!focused && Placeholder.Length > 0) ctx.Text(Placeholder, new Vector2(x0, top), FontSize, PlaceholderColor.WithAlpha(PlaceholderColor.A * opacity));
        if (focused && (blink % 1f) < 0.5f)
        {
            float cx = x0 + caretX;
            ctx.Rect(new UiRect(cx, top - lh * 0.9f, cx + 2f, top - lh * 0.1f), Theme.Accent.WithAlpha(opacity));
        }
        ctx.PopClip();
    }
}
