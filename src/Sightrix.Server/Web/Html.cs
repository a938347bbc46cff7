using System.Globalization;
using System.Net;
using System.Text;

namespace Sightrix.Server.Web;

/// <summary>Small helpers for writing pages: every outside text goes through <see cref="E"/>.</summary>
public static class Html
{
    public static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public static string E(string? s) => WebUtility.HtmlEncode(s ?? "");
    public static string U(string s) => Uri.EscapeDataString(s);

    /// <summary>
    /// Halves go to the even neighbour, the default of Math.Round: 1234.5 gives 1,234 and 1235.5
    /// gives 1,236.
    /// </summary>
    public static string Score(double v) => Math.Round(v).ToString("#,0", C);
    /// <summary>
    /// Expects a value already in percent and only adds the sign: 93.5 gives 93.5%, while a share
    /// of 0.935 would show as 0.9%.
    /// </summary>
    public static string Percent(double v) => v.ToString("0.0", C) + "%";
    public static string Seconds(double v) => v.ToString("0.000", C) + " s";
    public static string Whole(double v) => Math.Round(v).ToString("0", C);
    public static string Date(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm", C) + " UTC";
    public static string Day(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd", C);
    /// <summary>"1 run", "2 runs": a count with its noun.</summary>
    public static string Count(long n, string noun) => n == 1 ? $"1 {noun}" : $"{n.ToString("#,0", C)} {noun}s";
    /// <summary>The time of day in UTC, to the minute.</summary>
    public static string Clock(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("HH:mm", C);
    /// <summary>
    /// Drops the decimals from 10 up and keeps at most two below: 12.3 gives 12, 3.456 gives 3.46.
    /// </summary>
    public static string N(double v) => v.ToString(Math.Abs(v) >= 10 ? "0" : "0.##", C);

    /// <summary>The server's own release version.</summary>
    public static readonly string ServerVersion = GameVersion.Of(typeof(Html).Assembly);

    /// <summary>
    /// An axis label: as many decimals as the step between labels needs to tell them apart, and never "−0".
    /// </summary>
    public static string Axis(double v, double step)
    {
        int decimals = step > 0 && double.IsFinite(step) ? Math.Clamp((int)Math.Ceiling(-Math.Log10(step) - 1e-9), 0, 6) : 0;
        double r = Math.Round(v, decimals);
        if (r == 0) r = 0; // drops the sign of a negative zero
        return r.ToString(decimals == 0 ? "0" : "0." + new string('0', decimals), C);
    }

    /// <summary>A figure such as a mean: two significant decimals below 10, whole above.</summary>
    public static string Figure(double v)
    {
        double a = Math.Abs(v);
        int decimals = a >= 10 || a == 0 ? 0 : Math.Clamp(1 - (int)Math.Floor(Math.Log10(a)), 1, 6);
        double r = Math.Round(v, decimals);
        if (r == 0) r = 0;
        return r.ToString(decimals == 0 ? "0" : "0." + new string('#', decimals), C);
    }

    public static string Page(string title, string body, string simulation, string buildId)
    {
        var sb = new StringBuilder(8192);
        sb.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\">");
        sb.Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">");
        sb.Append("<title>").Append(E(title)).Append(" · Sightrix</title>");
        sb.Append("<link rel=\"stylesheet\" href=\"/site.css\"></head><body>");
        sb.Append("<header class=\"top\"><a class=\"brand\" href=\"/\"><span class=\"mark\"></span>SIGHTRIX</a>");
        sb.Append("<span class=\"tagline\">Verified leaderboards</span>");
        sb.Append("<nav><a href=\"/\">Boards</a><a href=\"/daily\">Daily</a><a href=\"/shared\">Shared</a><form class=\"search\" action=\"/players\" method=\"get\" role=\"search\"><input name=\"q\" placeholder=\"Find a player\" aria-label=\"find a player\" maxlength=\"20\"></form></nav></header><main>");
        sb.Append(body);
        sb.Append("</main><footer>Every score here was re-played by the server from its replay and came out the same. Sightrix server ")
          .Append(E(ServerVersion)).Append(" · simulation ").Append(E(simulation)).Append(" · build ").Append(E(buildId)).Append("</footer></body></html>");
        return sb.ToString();
    }
}
