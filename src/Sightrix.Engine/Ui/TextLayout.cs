namespace Sightrix.Engine;

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>
/// Lines and pieces of one label's text, rebuilt only when the text, its size, its width or the pixel scale
/// change. Rich text knows one tag, <c>&lt;sprite name=NAME&gt;</c>, an inline icon; everything else shows literally.
/// </summary>
internal sealed class TextLayout
{
    internal struct Piece
    {
        public string? Text;   // null for an icon
        public string? Icon;
        public float X, Width; // canvas units from the line start
    }

    internal struct Line
    {
        public int First, Count;
        public float Width;
    }

    private struct Atom
    {
        public byte Kind; // 0 word, 1 space, 2 newline, 3 icon
        public int Start, Length;
        public string? Icon;
        public float Width;
    }

    public readonly List<Piece> Pieces = new();
    public readonly List<Line> Lines = new();
    public float LineHeight, Width;
    private readonly List<Atom> atoms = new();

    public float Height => Lines.Count * LineHeight;

    public void Build(string text, bool rich, float size, float maxWidth, float pixelScale, ITextMeasure m)
    {
        Pieces.Clear();
        Lines.Clear();
        atoms.Clear();
        Width = 0;
        // The floor keeps a zero scale from causing a division by zero where pixel widths are
        // turned back into canvas units.
        float px = MathF.Max(pixelScale, 1e-4f);
        LineHeight = m.LineHeight(size * px) / px;
        Tokenise(text, rich, size, px, m);

        var line = new Line { First = 0 };
        float x = 0;
        int pendingSpace = -1; // atom index of a space waiting for the next word on the line
        // A zero, negative, infinite or NaN width turns wrapping off, leaving only newlines to
        // break lines.
        bool wrap = maxWidth > 0 && float.IsFinite(maxWidth);
        for (int i = 0; i < atoms.Count; i++)
        {
            var a = atoms[i];
            if (a.Kind == 2) { EndLine(ref line, ref x); pendingSpace = -1; continue; }
            if (a.Kind == 1) { if (x > 0 || line.Count > 0) pendingSpace = i; continue; }
            float spaceW = pendingSpace >= 0 ? atoms[pendingSpace].Width : 0;
            // With a limit of 100, x at 60, a space of 5 and a word of 40 make 105, so the word
            // moves down and the space is dropped. Requiring x > 0 keeps an overlong first word
            // from leaving an empty line above it.
            if (wrap && x > 0 && x + spaceW + a.Width > maxWidth)
            {
                EndLine(ref line, ref x);
                pendingSpace = -1;
                spaceW = 0;
            }
            if (pendingSpace >= 0) { AddText(text, atoms[pendingSpace], ref line, ref x); pendingSpace = -1; }
            if (a.Kind == 0 && wrap && a.Width > maxWidth) { SplitWord(text, a, size, px, m, maxWidth, ref line, ref x); continue; }
            if (a.Kind == 3)
            {
                Pieces.Add(new Piece { Icon = a.Icon, X = x, Width = a.Width });
                line.Count++;
                x += a.Width;
            }
            else AddText(text, a, ref line, ref x);
        }
        // Closes the last line even when it is empty, so empty text still has the height of one
        // line and a final newline adds a blank one.
        EndLine(ref line, ref x);
        MergeRuns(text, size, px, m);
    }

    private void Tokenise(string text, bool rich, float size, float px, ITextMeasure m)
    {
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n') { atoms.Add(new Atom { Kind = 2, Start = i, Length = 1 }); i++; continue; }
            // Skipped here and a stop for the run below, so "\r\n" counts as one newline and no
            // carriage return is measured or drawn.
            if (c == '\r') { i++; continue; }
            if (rich && c == '<' && TryIcon(text, i, out var name, out int end))
            {
                // The icon (drawn from 0.05 to 1.05 of the size) keeps a little room before the text that follows it.
                atoms.Add(new Atom { Kind = 3, Start = i, Length = end - i, Icon = name, Width = size * 1.25f });
                i = end;
                continue;
            }
            // A '<' that opens no valid icon falls through to here and becomes part of an ordinary
            // word.
            int s = i;
            bool space = c == ' ' || c == '\t';
            while (i < text.Length)
            {
                char d = text[i];
                if (d == '\n' || d == '\r') break;
                if ((d == ' ' || d == '\t') != space) break;
                // At i == s the icon test has already failed above, so the run takes at least one
                // character and the outer loop advances.
                if (rich && d == '<' && i > s && TryIcon(text, i, out _, out _)) break;
                i++;
            }
            atoms.Add(new Atom { Kind = (byte)(space ? 1 : 0), Start = s, Length = i - s, Width = m.Width(text.AsSpan(s, i - s), size * px) / px });
        }
    }

    /// <summary>Reads <c>&lt;sprite name=NAME&gt;</c> (the name may be quoted) at <paramref name="at"/>.</summary>
    internal static bool TryIcon(string text, int at, out string name, out int end)
    {
        const string open = "<sprite name=";
        name = "";
        end = at;
        if (string.CompareOrdinal(text, at, open, 0, open.Length) != 0) return false;
        int close = text.IndexOf('>', at + open.Length);
        if (close < 0) return false;
        var raw = text.AsSpan(at + open.Length, close - at - open.Length).Trim();
        if (raw.Length >= 2 && raw[0] == '"' && raw[^1] == '"') raw = raw[1..^1];
        if (raw.Length == 0) return false;
        // One character outside this set, such as a space inside the name, rejects the tag, and it
        // is then shown literally.
        foreach (var ch in raw) if (!(char.IsAsciiLetterOrDigit(ch) || ch == '_' || ch == '-')) return false;
        name = raw.ToString();
        end = close + 1;
        return true;
    }

    private void AddText(string text, in Atom a, ref Line line, ref float x)
    {
        Pieces.Add(new Piece { Text = text.Substring(a.Start, a.Length), X = x, Width = a.Width });
        line.Count++;
        x += a.Width;
    }

    private void SplitWord(string text, in Atom a, float size, float px, ITextMeasure m, float maxWidth, ref Line line, ref float x)
    {
        int s = a.Start, end = a.Start + a.Length;
        while (s < end)
        {
            int n = 1;
            while (s + n < end && m.Width(text.AsSpan(s, n + 1), size * px) / px <= maxWidth - x) n++;
            if (s + n < end) n = KeepTogether(text, s, n);
            if (x > 0 && m.Width(text.AsSpan(s, n), size * px) / px > maxWidth - x) { EndLine(ref line, ref x); continue; }
            var part = new Atom { Kind = 0, Start = s, Length = n, Width = m.Width(text.AsSpan(s, n), size * px) / px };
            AddText(text, part, ref line, ref x);
            s += n;
            if (s < end) EndLine(ref line, ref x);
        }
    }

    // Japanese line breaking: closing marks, small kana and the long-vowel mark never begin a line, opening
    // brackets never end one (a lone "。" on the last line reads as a fault).
    private const string NO_LINE_START = "。、，．・：；？！）」』】〕〉》〙〗｝］ゝゞーぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ…‥,.!?:;)]}%";
    private const string NO_LINE_END = "「『【〔〈《〘〖｛［（([{";
    /// <summary>Characters a break may carry down to the next line to keep such marks with their neighbours.</summary>
    private const int KEEP_BACK = 3;

    /// <summary>
    /// How many characters of the <paramref name="n"/> that fit from <paramref name="s"/> to keep on this line so the
    /// break falls between two characters that may part: up to <see cref="KEEP_BACK"/> fewer; else as many as fit.
    /// </summary>
    internal static int KeepTogether(string text, int s, int n)
    {
        for (int k = n; k >= 1 && k > n - KEEP_BACK - 1; k--)
            if (!NO_LINE_START.Contains(text[s + k]) && !NO_LINE_END.Contains(text[s + k - 1])) return k;
        return n;
    }

    private void EndLine(ref Line line, ref float x)
    {
        line.Width = x;
        Lines.Add(line);
        if (x > Width) Width = x;
        // The next line starts at the current end of Pieces, so a line's own pieces must be added
        // before it is closed.
        line = new Line { First = Pieces.Count, Count = 0 };
        x = 0;
    }

    /// <summary>Joins neighbouring text pieces of a line into one run, so a line costs one draw command per icon gap.</summary>
    private void MergeRuns(string text, float size, float px, ITextMeasure m)
    {
        var merged = new List<Piece>(Pieces.Count);
        for (int l = 0; l < Lines.Count; l++)
        {
            var line = Lines[l];
            int first = merged.Count;
            for (int i = line.First; i < line.First + line.Count; i++)
            {
                var p = Pieces[i];
                // Comparing with first keeps a run from reaching back into the previous line, and
                // an icon at the end of merged starts a new run.
                if (p.Text is not null && merged.Count > first && merged[^1].Text is not null)
                {
                    var last = merged[^1];
                    last.Text += p.Text;
                    // Spans from the run's start to the new piece's end: X 0, then a piece at 35
                    // of width 40, gives 75.
                    last.Width = p.X + p.Width - last.X;
                    merged[^1] = last;
                }
                else merged.Add(p);
            }
            // The old ranges pointed into the unmerged list, so each line is rewritten before
            // Pieces is replaced.
            Lines[l] = new Line { First = first, Count = merged.Count - first, Width = line.Width };
        }
        Pieces.Clear();
        Pieces.AddRange(merged);
    }
}
