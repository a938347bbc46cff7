/*
 * Edits copies of the game's content and checks whether SimulationVersion.Of gives another version
 * afterwards. Each entry of Edits names a file, a change to its text and the expected outcome; the
 * theory receives the name and looks the entry up. A test takes the version of one copy, changes
 * that copy, then copies it again and asks about the second folder, since an answer is remembered
 * per folder. The copies are deleted in finally blocks, so a failed check leaves none behind.
 */
using System.Text.RegularExpressions;

namespace Sightrix.Tests.Replays;

/// <summary>
/// The simulation version follows what decides a run and nothing else: tuned values move it, the texts menus show and
/// the files' layout do not.
/// </summary>
public class SimulationVersionTests
{
    /// <summary>An edit of a copy of the shipped content, and whether a run could play differently after it.</summary>
    public sealed record Edit(string Name, string File, Func<string, string> Change, bool MovesVersion);

    /// <summary>
    /// Replaces the first match. The pattern is a regular expression and must be found, so content
    /// that has moved on fails with a clear message instead of testing an edit that did nothing.
    /// </summary>
    private static string Once(string text, string pattern, string replacement)
    {
        var re = new Regex(pattern);
        Assert.True(re.IsMatch(text), $"the content no longer has {pattern}");
        return re.Replace(text, replacement, 1);
    }

    /// <summary>
    /// The names must differ from one another, because the theory finds its edit with Single, which
    /// throws on a duplicate. In the last entry the braces in ${1}1 keep the group number apart
    /// from the added digit: a first digit of 7 becomes 71, where $11 would mean group eleven.
    /// </summary>
    private static IEnumerable<Edit> Edits => new Edit[]
    {
        new("a task's description", GameContent.TASKS_FILE, t => Once(t, "\"description\": \"A few targets", "\"description\": \"Some targets"), false),
        new("a task's Japanese description", GameContent.TASKS_FILE, t => Once(t, "\"descriptionJapanese\": \"正面", "\"descriptionJapanese\": \"前"), false),
        new("a task's shown name", GameContent.TASKS_FILE, t => Once(t, "\"inGameName\": \"Grid Shot\"", "\"inGameName\": \"Grid Shots\""), false),
        new("a task's rank borders", GameContent.TASKS_FILE, t => Once(t, "132000", "133000"), false),
        new("the notes", TaskTemplates.FILE, t => Once(t, "\"notes\": \"Tuned", "\"notes\": \"The tuned"), false),
        new("indentation and line ends", TaskTemplates.FILE, t => t.Replace("\n", "\r\n    "), false),
        new("a file of the menus only", GameContent.MISSIONS_FILE, t => t + "\n", false),
        new("a tuned value", TaskTemplates.FILE, t => Once(t, "\"spacing\": 1.4", "\"spacing\": 1.45"), true),
        new("a tuned value of a family file", "task_templates_moving.json", t => Once(t, "\"growTime\": 1", "\"growTime\": 1.1"), true),
        new("a task's weapon", GameContent.TASKS_FILE, t => Once(t, "\"fullAutoWeapon\": false", "\"fullAutoWeapon\": true"), true),
        new("a game model's sensitivity", GameContent.SHOOTERS_FILE, t => Once(t, "\"y\": 8", "\"y\": 9"), true),
        new("a weapon", GameContent.WEAPONS_FILE, t => Once(t, @"(\d)", "${1}1"), true),
    };

    public static readonly TheoryData<string> EditNames = new(Edits.Select(e => e.Name));

    [Theory]
    [MemberData(nameof(EditNames))]
    public void The_version_moves_with_what_decides_a_run_only(string name)
    {
        var edit = Edits.Single(e => e.Name == name);
        string dir = CopyOfContent();
        try
        {
            string before = SimulationVersion.Of(dir);
            // The copy lies at another path and still has the version of the shipped content, so
            // the path itself plays no part.
            Assert.Equal(SimulationVersion.Current, before);
            string path = Path.Combine(dir, edit.File);
            string text = File.ReadAllText(path);
            string changed = edit.Change(text);
            // Guards the edits that do not go through Once, such as the indentation one: without a
            // real change, an unmoved version would prove nothing.
            Assert.NotEqual(text, changed);
            File.WriteAllText(path, changed);
            // A fresh folder: the digest of a folder is kept once made, as the game reads its content once.
            string moved = CopyOf(dir);
            try
            {
                string after = SimulationVersion.Of(moved);
                // An edit of content leaves the code's part before the dot alone; a move shows in
                // the digits after it.
                Assert.StartsWith(SimulationVersion.CODE + ".", after);
                if (edit.MovesVersion) Assert.NotEqual(before, after);
                else Assert.Equal(before, after);
            }
            finally { Directory.Delete(moved, true); }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_new_family_file_of_task_templates_moves_the_version_and_the_version_reads_back()
    {
        string dir = CopyOfContent();
        try
        {
            string before = SimulationVersion.Of(dir);
            // The new file holds no templates, yet its presence alone must move the version.
            File.WriteAllText(Path.Combine(dir, "task_templates_zz.json"), "{\"templates\":{}}");
            string moved = CopyOf(dir);
            try { Assert.NotEqual(before, SimulationVersion.Of(moved)); }
            finally { Directory.Delete(moved, true); }
        }
        finally { Directory.Delete(dir, true); }
        // The form is the code number, a dot and eight digits. CodeOf reads the number back and
        // answers null for text without that form, the empty string included.
        Assert.Matches(@"^\d+\.\d{8}$", SimulationVersion.Current);
        Assert.Equal(SimulationVersion.CODE, SimulationVersion.CodeOf(SimulationVersion.Current));
        Assert.Null(SimulationVersion.CodeOf("0123456789abcdef"));
        Assert.Null(SimulationVersion.CodeOf(""));
    }

    private static string CopyOfContent() => CopyOf(GameContent.DefaultDir);

    /// <summary>
    /// Copies the files with their subfolders into a new folder, which the caller has to delete.
    /// The folder comes into being with its first file, so the source must hold at least one.
    /// </summary>
    private static string CopyOf(string from)
    {
        string to = Path.Combine(Path.GetTempPath(), "sightrix-content-" + Guid.NewGuid().ToString("N"));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
        return to;
    }
}
