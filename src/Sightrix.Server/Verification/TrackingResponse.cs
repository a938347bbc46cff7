namespace Sightrix.Server.Verification;

/// <summary>
/// How a tracking run's view answers the tracked target's motion, read off the re-simulation's trace. An eye sees a
/// target's change of motion 100–200 ms late and the hand answers after that, so a person's view turns with the
/// target only that long after it; a program that reads the target's position answers in the next frame. Two
/// figures: the delay at which the view's turning best matches the target's, and the share of the view's answer
/// to a change of the target's motion that comes sooner than an eye can see it.
/// </summary>
public static class TrackingResponse
{
    /// <summary>Samples a run needs before either figure says anything (five seconds at 120 frames a second).</summary>
    public const int MIN_SAMPLES = 600;
    /// <summary>The longest answer looked at, seconds after the target's change.</summary>
    public const float SPAN = 0.4f;
    /// <summary>How far before the target's change an answer is looked for (a person reads a coming turn ahead).</summary>
    public const float AHEAD = 0.15f;

    /// <summary>The tracked target's and the view's turn rates, degrees a second, frame by frame; a break between pieces.</summary>
    public sealed class Series
    {
        public readonly List<float> ViewYaw = new(), ViewPitch = new(), TargetYaw = new(), TargetPitch = new();
        /// <summary>True where the sample does not follow on from the one before (another target, a pause).</summary>
        public readonly List<bool> Break = new();
        public float FrameTime;
        public int Count => ViewYaw.Count;
    }

    /// <summary>
    /// Shortest step of the series, seconds: frames shorter than this are summed into one step, so a run at the
    /// game's highest frame rate costs the analysis no more than one at 120 frames a second.
    /// </summary>
    public const float MIN_STEP = 1f / 130f;

    /// <summary>The rates of the target nearest the crosshair in each running frame, while it stays the nearest.</summary>
    public static Series Read(RunTrace trace)
    {
        var s = new Series();
        var f = trace.frames;
        var steps = new List<float>(f.Count);
        int lastId = -1;
        bool following = false;
        float vy = 0, vp = 0, ty = 0, tp = 0, time = 0;
        for (int i = 1; i < f.Count; i++)
        {
            TargetSample best = default, before = default;
            bool found = false;
            if (f[i].running && f[i].dt > 0f)
            {
                float nearest = float.MaxValue;
                foreach (var t in trace.TargetsOf(f[i]))
                {
                    float d = MathF.Abs(Wrap(t.yaw - f[i].yaw)) + MathF.Abs(t.pitch - f[i].pitch);
                    if (d < nearest) { nearest = d; best = t; }
                }
                if (nearest != float.MaxValue)
                    foreach (var t in trace.TargetsOf(f[i - 1])) if (t.id == best.id) { before = t; found = true; break; }
            }
            if (!found || best.id != lastId) { following = false; vy = vp = ty = tp = time = 0; }
            if (!found) { lastId = -1; continue; }
            vy += Wrap(f[i].yaw - f[i - 1].yaw); vp += f[i].pitch - f[i - 1].pitch;
            ty += Wrap(best.yaw - before.yaw); tp += best.pitch - before.pitch;
            time += f[i].dt;
            bool fresh = best.id != lastId;
            lastId = best.id;
            if (time < MIN_STEP && !fresh) continue;
            s.ViewYaw.Add(vy / time); s.ViewPitch.Add(vp / time);
            s.TargetYaw.Add(ty / time); s.TargetPitch.Add(tp / time);
            s.Break.Add(!following);
            steps.Add(time);
            following = true;
            vy = vp = ty = tp = time = 0;
        }
        if (steps.Count > 0)
        {
            steps.Sort();
            s.FrameTime = steps[steps.Count / 2];
        }
        return s;
    }

    /// <summary>Seconds: the delay at which the view's yaw rate best matches the target's; null when too short to tell.</summary>
    public static float? Lag(Series s)
    {
        if (s.Count < MIN_SAMPLES || s.FrameTime <= 0f) return null;
        int maxLag = (int)MathF.Ceiling(SPAN / s.FrameTime);
        int bestLag = 0;
        double bestCorrelation = double.NegativeInfinity;
        for (int k = 0; k <= maxLag; k++)
        {
            double c = Correlation(s.ViewYaw, s.TargetYaw, k);
            if (c > bestCorrelation) { bestCorrelation = c; bestLag = k; }
        }
        return bestLag * s.FrameTime;
    }

    /// <summary>
    /// The view's answer to the target's change of motion, as the share that comes within <paramref name="early"/>
    /// seconds of the change beyond what comes as long before it; null when the run gives too little to tell.
    /// The answer is the least-squares response of the view's change of turn rate to the target's, over delays from
    /// <see cref="AHEAD"/> before to <see cref="SPAN"/> after (a deconvolution: the target's motion is smooth between
    /// its turns, so a plain correlation would smear). A pull that closes part of the error each frame answers at
    /// once; a hand answers a target's unforeseen turn only after the eye has seen it, and one that reads a turn
    /// coming answers around it, as much before as after.
    /// </summary>
    public static float? EarlyShare(Series s, float early) => EarlyShare(Response(s), s.FrameTime, early);

    public static float? EarlyShare(double[]? h, float frameTime, float early)
    {
        if (h is null) return null;
        int ahead = (int)MathF.Round(AHEAD / frameTime);
        int n = Math.Max(1, (int)MathF.Round(early / frameTime));
        double total = 0, after = 0, before = 0;
        for (int j = 0; j < h.Length; j++)
        {
            int lag = j - ahead;
            if (h[j] > 0) total += h[j];
            if (lag >= 0 && lag <= n) after += h[j];
            if (lag < 0 && lag >= -n) before += h[j];
        }
        if (total <= 0) return null;
        return (float)(Math.Max(0, after - Math.Max(0, before)) / total);
    }

    /// <summary>
    /// The largest share of the view's answer that comes within any <paramref name="window"/> seconds: a hand's answer
    /// to a target's turn builds up over a tenth of a second or more (the neuromuscular lag of the human operator,
    /// McRuer and Jex 1967), a program's can change the turn rate from one frame to the next. Null when too little to tell.
    /// </summary>
    public static float? Abruptness(double[]? h, float frameTime, float window)
    {
        if (h is null) return null;
        int n = Math.Max(1, (int)MathF.Round(window / frameTime));
        double total = 0;
        foreach (var x in h) if (x > 0) total += x;
        if (total <= 0) return null;
        double best = 0;
        for (int j = 0; j + n <= h.Length; j++)
        {
            double sum = 0;
            for (int k = j; k < j + n; k++) if (h[k] > 0) sum += h[k];
            best = Math.Max(best, sum);
        }
        return (float)(best / total);
    }

    /// <summary>
    /// The response h[j] of the view's change of turn rate to the target's change of turn rate (yaw and pitch
    /// together) at the delay j − AHEAD/frame, by least squares with a small ridge; null when too short to tell.
    /// </summary>
    public static double[]? Response(Series s)
    {
        if (s.Count < MIN_SAMPLES || s.FrameTime <= 0f) return null;
        int ahead = (int)MathF.Round(AHEAD / s.FrameTime);
        int after = (int)MathF.Ceiling(SPAN / s.FrameTime);
        int m = ahead + after + 1;
        // Changes of rate: valid where the sample and the one before follow on.
        int count = s.Count;
        var du = new double[2, count];
        var dv = new double[2, count];
        var ok = new bool[count];
        for (int i = 1; i < count; i++)
        {
            ok[i] = !s.Break[i];
            if (!ok[i]) continue;
            du[0, i] = s.TargetYaw[i] - s.TargetYaw[i - 1];
            du[1, i] = s.TargetPitch[i] - s.TargetPitch[i - 1];
            dv[0, i] = s.ViewYaw[i] - s.ViewYaw[i - 1];
            dv[1, i] = s.ViewPitch[i] - s.ViewPitch[i - 1];
        }
        // A sample of the view at i uses the target's changes at i − lag for every lag: the whole window must lie in
        // one piece. The target's changes are compared with themselves by their distance apart only (a Toeplitz
        // system), which costs a pass per delay rather than one per pair of delays.
        var a = new double[m, m];
        var b = new double[m];
        var auto = new double[m];
        int runStart = 0;
        int used = 0;
        for (int i = 0; i < count; i++)
        {
            if (!ok[i]) { runStart = i + 1; continue; }
            for (int d = 0; d < m && i - d >= runStart; d++)
                auto[d] += du[0, i] * du[0, i - d] + du[1, i] * du[1, i - d];
            int lo = i - after, hi = i + ahead;
            if (lo < runStart || hi >= count) continue;
            bool whole = true;
            for (int k = i + 1; k <= hi; k++) if (!ok[k]) { whole = false; break; }
            if (!whole) continue;
            used++;
            for (int p = 0; p < m; p++)
            {
                int at = i - (p - ahead);
                b[p] += dv[0, i] * du[0, at] + dv[1, i] * du[1, at];
            }
        }
        for (int p = 0; p < m; p++)
            for (int q = 0; q < m; q++) a[p, q] = auto[Math.Abs(p - q)];
        if (used < MIN_SAMPLES / 2) return null;
        double trace = 0;
        for (int p = 0; p < m; p++) trace += a[p, p];
        if (trace <= 0) return null;
        double ridge = 1e-3 * trace / m;
        for (int p = 0; p < m; p++) a[p, p] += ridge;
        return Solve(a, b);
    }

    /// <summary>Solves a symmetric positive definite system by Cholesky's method.</summary>
    private static double[]? Solve(double[,] a, double[] b)
    {
        int n = b.Length;
        var l = new double[n, n];
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j <= i; j++)
            {
                double sum = a[i, j];
                for (int k = 0; k < j; k++) sum -= l[i, k] * l[j, k];
                if (i == j)
                {
                    if (sum <= 0) return null;
                    l[i, i] = Math.Sqrt(sum);
                }
                else l[i, j] = sum / l[j, j];
            }
        }
        var y = new double[n];
        for (int i = 0; i < n; i++)
        {
            double sum = b[i];
            for (int k = 0; k < i; k++) sum -= l[i, k] * y[k];
            y[i] = sum / l[i, i];
        }
        var x = new double[n];
        for (int i = n - 1; i >= 0; i--)
        {
            double sum = y[i];
            for (int k = i + 1; k < n; k++) sum -= l[k, i] * x[k];
            x[i] = sum / l[i, i];
        }
        return x;
    }

    /// <summary>Pearson correlation of a[i] with b[i − lag].</summary>
    private static double Correlation(List<float> a, List<float> b, int lag)
    {
        int n = a.Count - lag;
        if (n < 2) return double.NegativeInfinity;
        double ma = 0, mb = 0;
        for (int i = 0; i < n; i++) { ma += a[i + lag]; mb += b[i]; }
        ma /= n; mb /= n;
        double sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < n; i++)
        {
            double x = a[i + lag] - ma, y = b[i] - mb;
            sab += x * y; saa += x * x; sbb += y * y;
        }
        return saa > 0 && sbb > 0 ? sab / Math.Sqrt(saa * sbb) : double.NegativeInfinity;
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        if (deg < -180f) deg += 360f;
        return deg;
    }
}
