/*
 * Turns the words of the command line into one Options object, which the launcher and the commands
 * then read. Parse walks the words once, left to right, filling fields as it goes, and stops at
 * the first mistake with null and a one-line error. Rules that depend on the whole command line,
 * such as an option that belongs to one command, run after that walk, because options and command
 * may come in either order. Nullable fields stay null when their option is absent, which leaves
 * the default to the code that reads them. Shown prepares user-typed words for those error lines
 * and for the launcher's.
 */
using System.Globalization;

namespace Sightrix;

/// <summary>What the command line asked for.</summary>
public sealed class Options
{
    /// <summary>
    /// Null when only options were given; otherwise a word that Commands.Find recognised.
    /// </summary>
    public string? Command;
    /// <summary>
    /// The bare words after the command, in the order typed. How many are right is the command's
    /// business: play, for one, insists on exactly one.
    /// </summary>
    public readonly List<string> Arguments = new();
    public string? DataDir;
    public ulong? Seed;
    public bool Headless;
    public bool Help;
    public bool Version;
    public bool Log;
    /// <summary>
    /// At least 1 when set, which RunDesktop relies on when it runs n - 1 frames and then the last
    /// one. Null lets the window run until it is quit, while a headless run of scenes falls back to
    /// 600.
    /// </summary>
    public int? Frames;
    public string? Screenshot;
    /// <summary>
    /// Only checked for being blank here; whether the scene exists is known once the world has its
    /// scenes registered.
    /// </summary>
    public string? Scene;
    public bool Endless;
    /// <summary>Scripted-player skill in [0, 1] when --bot was given.</summary>
    public float? Bot;
    /// <summary>Window size in pixels when --window was given.</summary>
    public (int Width, int Height)? Window;
    /// <summary>online: the leaderboard server's address.</summary>
    public string? Server;
    /// <summary>export: the file format asked for with --format (CSV when not given).</summary>
    public ExportFormat? Format;
    /// <summary>sens: the mouse's DPI to read the profile with, instead of the stored one.</summary>
    public float? Dpi;
    /// <summary>sens: "GAME:VALUE" to express in every game model.</summary>
    public string? Convert;
    /// <summary>share, publish: the custom task or the playlist whose code is printed or published.</summary>
    public string? ShareCustom, SharePlaylist;
    /// <summary>import: a custom task or playlist of the same name is replaced.</summary>
    public bool Replace;

    /// <summary>The options part of --help; the commands part comes from <see cref="Commands"/>.</summary>
    public const string OptionsHelp = """
        options:
          --data-dir DIR       folder of the profile, screenshots and logs (default: the user's data folder)
          --seed N             seed of the random source (runs with the same seed play the same; without it
                               every start draws a new seed)
          --headless           no window and no sound; frames run as fast as the machine allows
          --frames N           stop after N frames
          --screenshot FILE    with --frames: save the last frame as a PNG
          --scene NAME         start in this scene (play TASK --scene Result: the task's result screen on its stored results)
          --endless            play: the timer stands still until the run is left from the pause menu
          --bot[=SKILL]        play: the scripted player plays (skill 0..1, default 0.7)
          --format csv|json    export: the file format (default csv)
          --window WxH         open the window at this size in pixels (e.g. 1600x1200)
          --replace            import: replace the custom task or playlist of the same name
          --dpi N              sens: the mouse's counts per inch (default: the profile's)
          --log                write the diagnostic log to standard error
          --version            print the version, the simulation version and the commit
          --help               show this help
        """;

    /// <summary>Parses the arguments; on a mistake returns null and sets <paramref name="error"/> to one line.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // A token is random text and may begin with a dash: the word after "online login" is the token, whatever it looks like.
            if (o.Command == "online" && o.Arguments.Count == 1 && o.Arguments[0] == "login") { o.Arguments.Add(a); continue; }
            string? inlineValue = null;
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                // The cut is at the first '=', so a value may itself contain one:
                // "--data-dir=/a=b" gives the name "--data-dir" and the value "/a=b".
                int eq = a.IndexOf('=');
                if (eq > 0) { inlineValue = a[(eq + 1)..]; a = a[..eq]; }
            }
            // Takes the inline value if there is one, even an empty one, or else consumes the next
            // word by moving the loop's own index. Call it once per option, as a second call could
            // swallow another word. A next word starting with "--" counts as the next option and
            // gives null, so such a value has to be written with '='. A single dash passes:
            // "--seed -5" yields "-5", which the number check then refuses.
            string? Value()
            {
                if (inlineValue is not null) return inlineValue;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help": case "-h":
                case "--version":
                case "--replace":
                case "--headless":
                case "--log":
                case "--endless":
                    // A switch takes no value: "--headless=false" must not turn headless on.
                    if (inlineValue is not null) { error = $"{a} takes no value (leave it out to turn it off)"; return null; }
                    // The last branch stands for both --help and -h, so a switch added to the
                    // labels above needs its own branch here or it would turn on the help.
                    if (a == "--headless") o.Headless = true;
                    else if (a == "--log") o.Log = true;
                    else if (a == "--endless") o.Endless = true;
                    else if (a == "--version") o.Version = true;
                    else if (a == "--replace") o.Replace = true;
                    else o.Help = true;
                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--seed":
                {
                    var v = Value();
                    // NumberStyles.None admits digits only: a sign, a space or a thousands
                    // separator fails, and so does a number too large for the type.
                    if (v is null || !ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var s)) { error = "--seed needs a whole number ≥ 0"; return null; }
                    o.Seed = s;
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1) { error = "--frames needs a whole number ≥ 1"; return null; }
                    o.Frames = n;
                    break;
                }
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--scene":
                    o.Scene = Value();
                    if (string.IsNullOrWhiteSpace(o.Scene)) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--window":
                {
                    var v = Value();
                    // For "1600x1200" the index is 4, which splits it into "1600" and "1200". A
                    // missing value gives -1, and "1600x" fails below on its empty second half.
                    int x = v?.IndexOfAny(new[] { 'x', 'X' }) ?? -1;
                    if (v is null || x < 0
                        || !int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 320 || h < 240 || w > 16384 || h > 16384)
                    { error = "--window needs a size WIDTHxHEIGHT from 320x240 to 16384x16384"; return null; }
                    o.Window = (w, h);
                    break;
                }
                case "--format":
                {
                    var v = Value();
                    if (string.Equals(v, "csv", StringComparison.OrdinalIgnoreCase)) o.Format = ExportFormat.Csv;
                    else if (string.Equals(v, "json", StringComparison.OrdinalIgnoreCase)) o.Format = ExportFormat.Json;
                    else { error = "--format needs csv or json"; return null; }
                    break;
                }
                case "--dpi":
                {
                    var v = Value();
                    // The finiteness test is needed beside the range: every comparison with NaN is
                    // false, so NaN would slip past both bounds.
                    if (v is null || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !float.IsFinite(d)
                        || d < Profile.MOUSE_DPI_MIN || d > Profile.MOUSE_DPI_MAX)
                    { error = $"--dpi needs a number from {Profile.MOUSE_DPI_MIN} to {Profile.MOUSE_DPI_MAX}"; return null; }
                    o.Dpi = d;
                    break;
                }
                case "--convert":
                    o.Convert = Value();
                    // The last colon separates the value, so a game's name may contain colons.
                    // "PUBG Mobile:100" gives 11; no colon gives -1 and an empty game name gives
                    // 0, both refused.
                    if (string.IsNullOrWhiteSpace(o.Convert) || o.Convert.LastIndexOf(':') <= 0) { error = "--convert needs GAME:VALUE (e.g. \"PUBG Mobile:100\")"; return null; }
                    break;
                case "--custom":
                case "--playlist":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) { error = $"{a} needs a name (as the game shows it)"; return null; }
                    if (a == "--custom") o.ShareCustom = v; else o.SharePlaylist = v;
                    break;
                }
                case "--server":
                    o.Server = Value();
                    if (string.IsNullOrWhiteSpace(o.Server)) { error = "--server needs the leaderboard server's address"; return null; }
                    break;
                case "--bot":
                    // The skill is read only from the inline form, so in "play --bot TASK" the
                    // next word stays the task and the skill is 0.7.
                    if (inlineValue is null) o.Bot = 0.7f;
                    else if (float.TryParse(inlineValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var skill) && skill >= 0f && skill <= 1f) o.Bot = skill;
                    else { error = "--bot=SKILL needs a skill from 0 to 1"; return null; }
                    break;
                default:
                    if (a.StartsWith('-')) { error = $"unknown option {Shown(a)} (see --help)"; return null; }
                    if (o.Command is null && o.Arguments.Count == 0)
                    {
                        // The first bare word must be a known command; later ones are collected as
                        // its arguments unchecked.
                        if (Commands.Find(a) is null) { error = $"unknown command {Shown(a)} (see --help)"; return null; }
                        o.Command = a;
                    }
                    else o.Arguments.Add(a);
                    break;
            }
        }
        // Help skips the checks below, so it works with an incomplete command, but a mistake found
        // in the loop still wins over it.
        if (o.Help) return o;
        // The command's own check runs before --screenshot fills in a frame count, so it sees
        // Frames as the user gave it.
        if (Commands.Of(o).Check?.Invoke(o) is { } mistake) { error = mistake; return null; }
        if (o.Headless && o.Screenshot is not null) { error = "--screenshot needs the window; leave out --headless"; return null; }
        if (o.Format is not null && o.Command != "export") { error = "--format goes with the export command"; return null; }
        if ((o.ShareCustom ?? o.SharePlaylist) is not null && o.Command is not ("share" or "publish")) { error = "--custom and --playlist go with the share and publish commands"; return null; }
        if (o.Replace && o.Command != "import") { error = "--replace goes with the import command"; return null; }
        // The picture is taken on the last frame, so the run needs an end: 60 frames unless
        // --frames says otherwise.
        if (o.Screenshot is not null && o.Frames is null) o.Frames = 60;
        return o;
    }

    /// <summary>
    /// A word from the command line as it may be shown on one line of a terminal: control characters and
    /// escape codes written as visible escapes, long words cut.
    /// </summary>
    public static string Shown(string word)
    {
        var b = new System.Text.StringBuilder(Math.Min(word.Length, 80) + 8);
        foreach (char c in word)
        {
            // The limit counts characters written, not read. A plain word of 80 is shown whole and
            // one of 81 is cut; an escape begun at 79 can take the text to 85 before the ellipsis.
            if (b.Length >= 80) { b.Append('…'); break; }
            if (c == '\n') b.Append("\\n");
            else if (c == '\t') b.Append("\\t");
            else if (c == '\r') b.Append("\\r");
            else if (char.IsControl(c) || c is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069'))
                b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        return b.ToString();
    }
}
