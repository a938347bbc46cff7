/*
 * Turns lists of numbers into SVG markup that pages embed as it stands, so labels and units are
 * HTML-encoded first and numbers are written in the invariant culture, because a decimal comma
 * would break the coordinates. The three charts with axes take their grid spacing from Step, fix a
 * value range that can't be empty, and map data to viewBox units with small local functions. Marks
 * are appended in paint order, so later ones cover earlier ones. Ring has no axis and works from
 * its circumference instead. Nothing is kept between calls.
 */
using System.Text;
using static Sightrix.Server.Web.Html;

namespace Sightrix.Server.Web;

/// <summary>Charts drawn as inline SVG on the server: no script, crisp at any size.</summary>
public static class Charts
{
    private const string GRID = "#232b3a", AXIS = "#8D97A8", ACCENT = "#FF3D5A", GOLD = "#FFC23D", TEXT = "#EEF1F6";

    /// <summary>Nice round step for an axis covering span in about count steps.</summary>
    public static double Step(double span, int count)
    {
        // A flat span has no logarithm to take; a step of 1 still gives the callers something to
        // divide by.
        if (span <= 0) return 1;
        double raw = span / count, mag = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        // The raw step is split into a power of ten and a factor f, and f is rounded to 1, 2, 5 or
        // 10. A span of 1000 in 4 steps gives raw 250, mag 100, f 2.5 and so a step of 200: five
        // steps, since count is a wish and not a promise.
        double f = raw / mag;
        return (f < 1.5 ? 1 : f < 3 ? 2 : f < 7 ? 5 : 10) * mag;
    }

    /// <summary>
    /// A player's best score over time: every verified run as a dot, the best so far as a rising step line.
    /// </summary>
    public static string BestOverTime(IReadOnlyList<(long At, double Score)> runs, int width = 560, int height = 220)
    {
        const int L = 64, R = 16, T = 14, B = 30;
        var sb = new StringBuilder();
        sb.Append(C, $"<svg viewBox=\"0 0 {width} {height}\" role=\"img\" aria-label=\"best score over time\" xmlns=\"http://www.w3.org/2000/svg\">");
        if (runs.Count == 0) return sb.Append("</svg>").ToString();
        long t0 = runs.Min(r => r.At), t1 = runs.Max(r => r.At);
        // X divides by t1 - t0, so a single moment has to be widened. A run at 00:20 UTC gets an
        // axis from 00:00 to 01:20, cut off at the start of its day.
        if (t1 == t0)
        {
            // One moment: an hour either side, kept within its day so the axis reads in that day's hours.
            long dayStart = t0 - (long)(DateTimeOffset.FromUnixTimeMilliseconds(t0).UtcDateTime.TimeOfDay.TotalMilliseconds);
            (t0, t1) = (Math.Max(dayStart, t0 - 3_600_000), Math.Min(dayStart + 86_399_999, t1 + 3_600_000));
        }
        double max = runs.Max(r => r.Score), min = Math.Min(0, runs.Min(r => r.Score));
        double step = Step(max - min, 4);
        double top = Math.Ceiling(max / step) * step;
        // When all scores are zero, top equals min and Y would divide by zero; one step of room
        // prevents that.
        if (top <= min) top = min + step;
        double X(long t) => L + (double)(t - t0) / (t1 - t0) * (width - L - R);
        double Y(double s) => T + (1 - (s - min) / (top - min)) * (height - T - B);
        // Adding step again and again gathers rounding error, so half a step of slack keeps the
        // top grid line from being lost.
        for (double g = min; g <= top + step / 2; g += step)
        {
            sb.Append(C, $"<line x1=\"{L}\" x2=\"{width - R}\" y1=\"{Y(g):0.#}\" y2=\"{Y(g):0.#}\" stroke=\"{GRID}\"/>");
            sb.Append(C, $"<text x=\"{L - 8}\" y=\"{Y(g) + 4:0.#}\" fill=\"{AXIS}\" font-size=\"11\" text-anchor=\"end\">{E(Score(g))}</text>");
        }
        // Within one day the axis reads in hours, not the same date at both ends (the runs' day: the room given
        // around runs of one moment may cross midnight).
        bool oneDay = Day(runs.Min(r => r.At)) == Day(runs.Max(r => r.At));
        string from = oneDay ? $"{Day(t0)} {Clock(t0)}" : Day(runs.Min(r => r.At)), to = oneDay ? $"{Clock(t1)} UTC" : Day(runs.Max(r => r.At));
        sb.Append(C, $"<text x=\"{L}\" y=\"{height - 8}\" fill=\"{AXIS}\" font-size=\"11\">{E(from)}</text>");
        sb.Append(C, $"<text x=\"{width - R}\" y=\"{height - 8}\" fill=\"{AXIS}\" font-size=\"11\" text-anchor=\"end\">{E(to)}</text>");
        var path = new StringBuilder();
        // Starting below any score lets the first run open the path with its M, even when it
        // scored zero or less.
        double best = double.NegativeInfinity;
        foreach (var r in runs.OrderBy(r => r.At))
        {
            // A strictly higher score moves the line: across at the old best (H), then up to the
            // new one (V). Scores of 10, 8, 10 and 15 in time order give a start at 10 and a
            // single step up to 15.
            if (r.Score > best)
            {
                if (path.Length == 0) path.Append(C, $"M{X(r.At):0.#},{Y(r.Score):0.#}");
                else path.Append(C, $" H{X(r.At):0.#} V{Y(r.Score):0.#}");
                best = r.Score;
            }
        }
        // Carries the last best on to the right edge, also when later runs did not beat it.
        path.Append(C, $" H{width - R}");
        foreach (var r in runs)
            sb.Append(C, $"<circle cx=\"{X(r.At):0.#}\" cy=\"{Y(r.Score):0.#}\" r=\"3\" fill=\"{AXIS}\" opacity=\".55\"/>");
        sb.Append(C, $"<path d=\"{path}\" fill=\"none\" stroke=\"{ACCENT}\" stroke-width=\"2.5\" stroke-linejoin=\"round\"/>");
        // Of equal top scores the earliest gets the gold dot, which is where the step line first
        // reached that height.
        var peak = runs.OrderByDescending(r => r.Score).ThenBy(r => r.At).First();
        sb.Append(C, $"<circle cx=\"{X(peak.At):0.#}\" cy=\"{Y(peak.Score):0.#}\" r=\"5\" fill=\"{GOLD}\"/>");
        sb.Append("</svg>");
        return sb.ToString();
    }

    /// <summary>Bars of one figure per item (e.g. each target's reaction time), with a dashed mean line.</summary>
    public static string Bars(IReadOnlyList<double> values, string unit, string label, int width = 560, int height = 200, double? limit = null)
    {
        const int L = 56, R = 12, T = 12, B = 26;
        var sb = new StringBuilder();
        sb.Append(C, $"<svg viewBox=\"0 0 {width} {height}\" role=\"img\" aria-label=\"{E(label)}\" xmlns=\"http://www.w3.org/2000/svg\">");
        if (values.Count == 0)
            return sb.Append(C, $"<text x=\"{width / 2}\" y=\"{height / 2}\" fill=\"{AXIS}\" font-size=\"13\" text-anchor=\"middle\">nothing to show</text></svg>").ToString();
        // Zero stays inside the range because the bars grow from it. The limit can stretch the
        // axis upwards but draws no mark of its own.
        double max = Math.Max(0, Math.Max(values.Max(), limit ?? 0)), min = Math.Min(0, values.Min());
        double step = Step(max - min, 4), top = Math.Max(step, Math.Ceiling(max / step) * step), bottom = Math.Floor(min / step) * step;
        // With nothing above zero the axis ends at zero. Values of -3 and -1 give a step of 1, a
        // bottom of -3 and a top that goes from 1 back to 0.
        if (max <= 0) top = 0;
        // All zero (a run without a single correction): one step of axis, not a division by nothing.
        if (top <= bottom) top = bottom + step;
        double Y(double v) => T + (top - v) / (top - bottom) * (height - T - B);
        for (double g = bottom; g <= top + step / 2; g += step)
        {
            // The zero line is drawn brighter. It is found by nearness, as g may miss an exact 0
            // after repeated adding.
            sb.Append(C, $"<line x1=\"{L}\" x2=\"{width - R}\" y1=\"{Y(g):0.#}\" y2=\"{Y(g):0.#}\" stroke=\"{(Math.Abs(g) < step / 2 ? AXIS : GRID)}\"/>");
            sb.Append(C, $"<text x=\"{L - 8}\" y=\"{Y(g) + 4:0.#}\" fill=\"{AXIS}\" font-size=\"11\" text-anchor=\"end\">{E(Axis(g, step))}{E(unit)}</text>");
        }
        // Each value gets an equal slot and its bar 70 % of it, but at least one unit, so that
        // very many values remain visible even though their bars then overlap.
        double slot = (double)(width - L - R) / values.Count, bar = Math.Max(1, slot * 0.7);
        for (int i = 0; i < values.Count; i++)
        {
            double x = L + i * slot + (slot - bar) / 2, y0 = Y(0), y = Y(values[i]);
            // An SVG rect can't have a negative height, so a bar below zero starts at the zero
            // line and takes the absolute difference as its height.
            sb.Append(C, $"<rect x=\"{x:0.##}\" y=\"{Math.Min(y, y0):0.#}\" width=\"{bar:0.##}\" height=\"{Math.Abs(y0 - y):0.#}\" rx=\"{Math.Min(3, bar / 3):0.#}\" fill=\"{ACCENT}\" opacity=\".85\"/>");
        }
        double mean = values.Average();
        sb.Append(C, $"<line x1=\"{L}\" x2=\"{width - R}\" y1=\"{Y(mean):0.#}\" y2=\"{Y(mean):0.#}\" stroke=\"{GOLD}\" stroke-dasharray=\"5 4\"/>");
        sb.Append(C, $"<text x=\"{width - R}\" y=\"{Y(mean) - 5:0.#}\" fill=\"{GOLD}\" font-size=\"11\" text-anchor=\"end\">mean {E(Figure(mean))}{E(unit)}</text>");
        sb.Append(C, $"<text x=\"{L}\" y=\"{height - 6}\" fill=\"{AXIS}\" font-size=\"11\">1</text>");
        sb.Append(C, $"<text x=\"{width - R}\" y=\"{height - 6}\" fill=\"{AXIS}\" font-size=\"11\" text-anchor=\"end\">{values.Count}</text>");
        sb.Append("</svg>");
        return sb.ToString();
    }

    /// <summary>A figure over the run's time as a filled line (e.g. how fast the view turned).</summary>
    public static string Area(IReadOnlyList<double> values, double step, string unit, string label, int width = 1100, int height = 200)
    {
        const int L = 64, R = 12, T = 12, B = 26;
        var sb = new StringBuilder();
        sb.Append(C, $"<svg viewBox=\"0 0 {width} {height}\" role=\"img\" aria-label=\"{E(label)}\" xmlns=\"http://www.w3.org/2000/svg\">");
        // X divides by Count - 1, so fewer than two values leave an empty drawing.
        if (values.Count < 2) return sb.Append("</svg>").ToString();
        double max = values.Max(), gstep = Step(max, 4), top = Math.Max(gstep, Math.Ceiling(max / gstep) * gstep);
        double X(int i) => L + (double)i / (values.Count - 1) * (width - L - R);
        double Y(double v) => T + (1 - v / top) * (height - T - B);
        for (double g = 0; g <= top + gstep / 2; g += gstep)
        {
            sb.Append(C, $"<line x1=\"{L}\" x2=\"{width - R}\" y1=\"{Y(g):0.#}\" y2=\"{Y(g):0.#}\" stroke=\"{GRID}\"/>");
            sb.Append(C, $"<text x=\"{L - 8}\" y=\"{Y(g) + 4:0.#}\" fill=\"{AXIS}\" font-size=\"11\" text-anchor=\"end\">{E(Axis(g, gstep))}{E(unit)}</text>");
        }
        var line = new StringBuilder();
        for (int i = 0; i < values.Count; i++) line.Append(C, $"{(i == 0 ? "M" : " L")}{X(i):0.#},{Y(values[i]):0.#}");
        // The fill runs down to the zero line and closes there; the outline is a second path, so
        // the sides and the base get no stroke.
        sb.Append(C, $"<path d=\"{line} L{X(values.Count - 1):0.#},{Y(0):0.#} L{X(0):0.#},{Y(0):0.#} Z\" fill=\"{ACCENT}\" opacity=\".18\"/>");
        sb.Append(C, $"<path d=\"{line}\" fill=\"none\" stroke=\"{ACCENT}\" stroke-width=\"2\" stroke-linejoin=\"round\"/>");
        double seconds = (values.Count - 1) * step;
        // Labels come every 5 s, or every 10 s in runs longer than 30 s, each placed at the
        // nearest sample: with a step of 0.25 s, the 5 s label sits at index 20. The small
        // tolerance keeps a last label that rounding would drop.
        for (int t = 0; t <= seconds + 1e-6; t += seconds > 30 ? 10 : 5)
            sb.Append(C, $"<text x=\"{X((int)Math.Round(t / step)):0.#}\" y=\"{height - 6}\" fill=\"{AXIS}\" font-size=\"11\" text-anchor=\"middle\">{t} s</text>");
        sb.Append("</svg>");
        return sb.ToString();
    }

    /// <summary>A share as a ring (e.g. time on target while tracking).</summary>
    public static string Ring(double share, string label, int size = 140)
    {
        share = Math.Clamp(share, 0, 1);
        // The share is drawn as one dash of the circumference. At size 140 the radius is 58 and c
        // about 364.4, so a share of 0.25 is a dash of 91.1; the rotation makes it start at the
        // top instead of the right.
        double r = size / 2.0 - 12, c = 2 * Math.PI * r;
        return string.Create(C, $"""
            <svg viewBox="0 0 {size} {size}" role="img" aria-label="{E(label)}" xmlns="http://www.w3.org/2000/svg" class="ring">
            <circle cx="{size / 2}" cy="{size / 2}" r="{r:0.#}" fill="none" stroke="{GRID}" stroke-width="12"/>
            <circle cx="{size / 2}" cy="{size / 2}" r="{r:0.#}" fill="none" stroke="{ACCENT}" stroke-width="12" stroke-linecap="round"
              stroke-dasharray="{c * share:0.#} {c:0.#}" transform="rotate(-90 {size / 2} {size / 2})"/>
            <text x="{size / 2}" y="{size / 2 + 8}" fill="{TEXT}" font-size="24" font-weight="800" text-anchor="middle">{share * 100:0}%</text>
            </svg>
            """);
    }
}
