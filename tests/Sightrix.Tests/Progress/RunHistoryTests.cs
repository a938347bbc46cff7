/*
 * Checks how finished runs are stored, merged with a profile's older results and exported. RunLog
 * appends one JSON line per run under a header line and parses the file back.
 * ProfileRunHistory.Merge joins those entries with the undated scores kept in a Profile, and
 * ResultExport writes the joined list as CSV or JSON. The last tests drive the same path through
 * CommandLine.Run, from files in a data folder to an exported file. Tests that need the game's
 * static state build a GameFixture first, and the command test clears GamePaths.instance itself.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Progress;

public class RunHistoryTests
{
    /// <summary>
    /// Builds a dated run in which only task, score, time and base task vary; accuracy 50, kill
    /// time 1, 10 hits and 60 seconds are fixed, and the expected export rows below rely on those
    /// numbers. Parsing with the invariant culture keeps the dates independent of the machine's
    /// settings.
    /// </summary>
    private static StoredRun Dated(string task, float score, string iso, string baseTask = "") =>
        new(task, DateTimeOffset.Parse(iso, CultureInfo.InvariantCulture), score, 50f, 1f, 10f, 60f, baseTask);

    [Fact]
    public void The_log_reads_back_what_was_appended_and_survives_a_torn_last_line()
    {
        using var fx = new GameFixture();
        var log = new RunLog(fx.dataDir);
        var a = Dated("gridshot", 1234, "2026-03-14T15:09:26.5+09:00") with { accuracy = 87.333f, killTimeSecond = 0.4567f, hitCount = 101 };
        // Quotes and a line break in the name would split or end the record if written raw, so
        // this run shows that names are escaped and one run stays on one line.
        var b = Dated("My \"fast\" grid\n", 99, "2026-03-14T16:00:00-03:30", "gridshot");
        Assert.True(log.Append(a));
        Assert.True(log.Append(b, "ABC"));
        // Compares whole entries in file order, so a lost field, a swapped pair or a dropped
        // custom id fails here.
        Assert.Equal(new[] { new RunLog.Entry(a, ""), new RunLog.Entry(b, "ABC") }, log.Read());

        // A crash in the middle of an append: the torn line is skipped and the next run stands on its own line.
        File.AppendAllText(log.path, "{\"task\":\"gridshot\",\"at\":\"2026-03-14T17:00:00.000+00:00\",\"sco");
        // The torn text has no closing newline and is not complete JSON, so it adds nothing and
        // the two whole lines before it still count.
        Assert.Equal(2, log.Read().Count);
        var c = Dated("reflexshot", 5, "2026-03-15T08:00:00+00:00");
        Assert.True(log.Append(c));
        // Had the third run been glued to the torn text, both would form one unreadable line and
        // only a and b would come back.
        Assert.Equal(new[] { a, b, c }, log.Read().Select(e => e.run));
    }

    // A line of the log as a run, or null where it is not one; "\xFF" stands for a byte that is not UTF-8.
    [Theory]
    [InlineData("{\"task\":\"gridshot\",\"at\":\"2026-03-14T17:00:00.000+01:00\",\"score\":5,\"hits\":3}", "gridshot", 5f)]
    [InlineData("{\"task\":\"\\u0067rid\\\"shot\\\"\",\"at\":\"2026-03-14T17:00:00.000+01:00\",\"score\":5}", "grid\"shot\"", 5f)]
    [InlineData("{\"t\\u0061sk\":\"gridshot\",\"\\u0061t\":\"2026-03-14T17:00:00.000+01:00\",\"sc\\u006fre\":7}", "gridshot", 7f)]
    [InlineData("{\"score\":9,\"new\":{\"task\":\"x\",\"list\":[1,2]},\"at\":\"2026-03-14T17:00:00.000+01:00\",\"task\":\"spidershot\"}", "spidershot", 9f)]
    [InlineData("{\"task\":\"\u30b0\u30ea\u30c3\u30c9\",\"at\":null,\"score\":1}", "\u30b0\u30ea\u30c3\u30c9", 1f)]
    [InlineData("{\"task\":\"grid\xFFshot\",\"at\":\"2026-03-14T17:00:00.000+01:00\",\"score\":5}", null, 0f)]
    [InlineData("{\"task\":\"gridshot\",\"at\":\"2026-03-14T17:00:00.0\xFF0+01:00\",\"score\":5}", null, 0f)]
    [InlineData("{\"task\":\"gridshot\",\"at\":\"14/03/2026 17:00\",\"score\":5}", null, 0f)]
    [InlineData("{\"task\":12,\"at\":\"2026-03-14T17:00:00.000+01:00\",\"score\":5}", null, 0f)]
    [InlineData("{\"task\":\"gridshot\",\"at\":\"2026-03-14T17:00:00.000+01:00\"}", null, 0f)]
    public void Each_line_is_a_whole_run_or_none(string line, string? task, float score)
    {
        var bytes = new List<byte>(Encoding.UTF8.GetBytes("{\"format\":\"sightrix-runs\",\"version\":1}\n"));
        // Marks where the tested line starts, so that it can be copied below without the header.
        int head = bytes.Count;
        // Puts a raw 0xFF byte between the parts. Encoding the character U+00FF as UTF-8 would
        // give two valid bytes instead, and the case would test nothing. The first part follows
        // the header's newline and so gets no 0xFF: "grid\xFFshot" becomes grid, 0xFF, shot.
        foreach (var part in line.Split("\xFF")) { if (bytes.Count > 0 && bytes[^1] != '\n') bytes.Add(0xFF); bytes.AddRange(Encoding.UTF8.GetBytes(part)); }
        // The line twice: a name read before is the same name again.
        var once = bytes.Skip(head).ToArray();
        bytes.Add((byte)'\n');
        // The second copy ends without a newline, so the count of 2 below also shows that a
        // complete last line is read without one.
        bytes.AddRange(once);
        var runs = RunLog.Parse(bytes.ToArray(), new List<RunLog.Entry>());
        // A wrong type for the task, an unreadable date or a missing score rejects the whole line,
        // not just that field. An explicit null date is accepted and gives an undated run.
        if (task is null) { Assert.Empty(runs); return; }
        Assert.Equal(2, runs.Count);
        Assert.All(runs, r => Assert.Equal((task, score), (r.run.task, r.run.score)));
    }

    [Theory]
    [InlineData("{\"format\":\"sightrix-runs\",\"version\":2}\n")]
    [InlineData("{\"format\":\"something-else\",\"version\":1}\n")]
    public void A_log_of_another_version_or_kind_is_read_as_empty_and_never_written_to(string header)
    {
        using var fx = new GameFixture();
        var log = new RunLog(fx.dataDir);
        // The run line itself is one that parses under a version 1 header, so the empty read below
        // is due to the header alone.
        string text = header + "{\"task\":\"gridshot\",\"at\":\"2026-03-14T17:00:00.000+00:00\",\"score\":5}\n";
        File.WriteAllText(log.path, text);
        Assert.Empty(log.Read());
        Assert.False(log.Append(Dated("gridshot", 1, "2026-03-14T18:00:00+00:00")));
        // Append must refuse before it touches the file: false together with unchanged text shows
        // that neither a line nor a new header was written.
        Assert.Equal(text, File.ReadAllText(log.path));
    }

    [Fact]
    public void Every_stored_result_is_the_profiles_older_undated_ones_then_the_logged_ones()
    {
        var p = new Profile();
        p.results.Add(new ResultSet { name = "gridshot", results = new[] { 1f, 2f, 3f, 4f }.Select(s => new Result { score = s }).ToList() });
        p.results.Add(new ResultSet { name = "reflexshot", results = new() { new Result { score = 7 } } });
        // The custom task's id ties it to its logged run, whose stored name is the outdated "Old
        // name".
        var custom = new CustomTask { baseTask = "gridshot", taskName = "Renamed", taskId = "ID1", results = new() { new Result { score = 8 }, new Result { score = 9 } } };
        p.customTasks.Add(custom);
        var logged = new List<RunLog.Entry>
        {
            new(Dated("gridshot", 3, "2026-03-01T10:00:00+00:00"), ""),
            new(Dated("Old name", 9, "2026-03-01T11:00:00+00:00", "gridshot"), "ID1"),
            new(Dated("gridshot", 4, "2026-03-02T10:00:00+00:00"), ""),
        };
        var all = ProfileRunHistory.Merge(p, logged);
        // Scores 3 and 4 of gridshot and 9 of the custom task are in both sources and appear once,
        // as the dated entry. That leaves 1 and 2, 7, and 8 as undated ones, which come first. The
        // logged runs follow in log order, with the custom one under its current name.
        Assert.Equal(new[]
        {
            ("gridshot", 1f, false), ("gridshot", 2f, false), ("reflexshot", 7f, false), ("Renamed", 8f, false),
            ("gridshot", 3f, true), ("Renamed", 9f, true), ("gridshot", 4f, true),
        }, all.Select(r => (r.task, r.score, r.playedAt is not null)));
        // Index 5 is the custom task's logged run with score 9; it keeps the drill it was made
        // from although its shown name changed.
        Assert.Equal("gridshot", all[5].baseTask);
    }

    [Fact]
    public void A_finished_run_is_logged_with_the_local_time_and_its_offset()
    {
        using var fx = new GameFixture();
        // 330 minutes is an offset of +05:30, which a whole-hour calculation would get wrong.
        GameDate.Zone = TimeZoneInfo.CreateCustomTimeZone("Plus0530", TimeSpan.FromMinutes(330), "Plus0530", "Plus0530");
        RunLog.Record(new Result { score = 321, accuracy = 64, killTimeSecond = 0.5f, hitCount = 40 }, "gridshot", null, 60.02f);
        // Record is given no log or path; it writes to the log that RunLog.Current reads, so the
        // fixture has to exist before it is called.
        var e = Assert.Single(RunLog.Current.Read());
        // DateTimeOffset equality compares the instant, so the right clock time with another
        // offset fails here.
        Assert.Equal(new DateTimeOffset(GameFixture.NOW, TimeSpan.FromMinutes(330)), e.run.playedAt);
        Assert.Equal(("gridshot", 321f, 64f, 0.5f, 40f, 60.02f), (e.run.task, e.run.score, e.run.accuracy, e.run.killTimeSecond, e.run.hitCount, e.run.seconds));
    }

    [Fact]
    public void Csv_has_one_row_per_run_and_keeps_names_as_text()
    {
        var runs = new[]
        {
            new StoredRun("gridshot", null, 1000, 99.5f, 0.8f, 214),
            Dated("=HYPERLINK(\"x\")", 5, "2026-03-14T15:09:26+09:00", "gridshot"),
            Dated("a, b", 6, "2026-03-14T15:10:00-00:30", "gridshot"),
        };
        var w = new StringWriter();
        ResultExport.WriteCsv(w, runs);
        // An undated run leaves its field empty, and so does a missing base task, hence the
        // trailing comma. A name starting with "=" gets an apostrophe so that a spreadsheet shows
        // it as text, and its quotes are doubled inside a quoted field. The comma in "a, b" needs
        // quoting too. Rows end in CR LF on every platform.
        Assert.Equal(
            "task,played_at,score,accuracy,kill_time,hits,base_task\r\n" +
            "gridshot,,1000,99.5,0.8,214,\r\n" +
            "\"'=HYPERLINK(\"\"x\"\")\",2026-03-14T15:09:26+09:00,5,50,1,10,gridshot\r\n" +
            "\"a, b\",2026-03-14T15:10:00-00:30,6,50,1,10,gridshot\r\n", w.ToString());
    }

    [Fact]
    public void Json_export_reads_back_every_run_with_its_date()
    {
        var runs = new[] { new StoredRun("gridshot", null, 1000, 99.5f, 0.8f, 214), Dated("Mine", 5, "2026-03-14T15:09:26+09:00", "gridshot") };
        var s = new MemoryStream();
        ResultExport.WriteJson(s, runs, DateTimeOffset.Parse("2026-03-15T00:00:00+00:00", CultureInfo.InvariantCulture));
        // ToArray works on a closed MemoryStream too, so this read does not depend on whether
        // WriteJson leaves the stream open.
        using var doc = JsonDocument.Parse(s.ToArray());
        var list = doc.RootElement.GetProperty("runs").EnumerateArray().ToList();
        Assert.Equal(("sightrix-results", 1), (doc.RootElement.GetProperty("format").GetString(), doc.RootElement.GetProperty("version").GetInt32()));
        // The key must be present with a null value; GetProperty would throw if an undated run
        // left it out.
        Assert.Equal(JsonValueKind.Null, list[0].GetProperty("playedAt").ValueKind);
        Assert.Equal("2026-03-14T15:09:26+09:00", list[1].GetProperty("playedAt").GetString());
        // Read as single precision because 0.8 read as a double would not equal 0.8f.
        Assert.Equal((1000f, 99.5f, 0.8f, 214f), (list[0].GetProperty("score").GetSingle(), list[0].GetProperty("accuracy").GetSingle(), list[0].GetProperty("killTime").GetSingle(), list[0].GetProperty("hits").GetSingle()));
        Assert.Equal("gridshot", list[1].GetProperty("baseTask").GetString());
    }

    [Fact]
    public void Export_command_writes_a_new_file_each_time_and_prints_its_path()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sightrix-export-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            // This run is also the profile's second result below, so the export has to join the
            // two into one dated row.
            new RunLog(dir).Append(Dated("gridshot", 77, "2026-03-14T15:09:26+01:00"));
            // A whole profile (the loader takes a file with few of a profile's keys for a damaged one).
            var stored = new Profile { fileVersion = 7 };
            stored.results.Add(new ResultSet { name = "gridshot", results = { new Result { score = 5, accuracy = 1, killTimeSecond = 2, hitCount = 3 }, new Result { score = 77, accuracy = 50, killTimeSecond = 1, hitCount = 10 } } });
            File.WriteAllText(Path.Combine(dir, "player.dat"), ProfileSerializer.SerializeToString(stored));
            string before = File.ReadAllText(Path.Combine(dir, "player.dat"));
            var paths = new List<string>();
            // The third call repeats the first one's arguments, which is what shows that an
            // earlier export is not overwritten. Without --format the output is CSV.
            foreach (var args in new[] { new[] { "export", "--data-dir", dir }, new[] { "export", "--data-dir", dir, "--format", "json" }, new[] { "export", "--data-dir", dir } })
            {
                var o = new StringWriter();
                var e = new StringWriter();
                Assert.Equal(0, CommandLine.Run(args, o, e));
                Assert.Equal("", e.ToString());
                // Standard output must hold the path and nothing else, as the whole text is used
                // as a file name below.
                paths.Add(o.ToString().Trim());
            }
            GamePaths.instance = null;
            Assert.Equal(3, paths.Distinct().Count());
            Assert.All(paths, p => Assert.Equal(dir, Path.GetDirectoryName(p)));
            Assert.Equal(new[] { ".csv", ".json", ".csv" }, paths.Select(Path.GetExtension));
            var rows = File.ReadAllLines(paths[0]);
            // Score 5 is only in the profile and so has no date; score 77 is in both places and
            // takes its date from the log. Skip(1) passes the header row.
            Assert.Equal(new[] { "gridshot,,5,1,2,3,", "gridshot,2026-03-14T15:09:26+01:00,77,50,1,10," }, rows.Skip(1));
            Assert.Equal(2, JsonDocument.Parse(File.ReadAllText(paths[1])).RootElement.GetProperty("runs").GetArrayLength());
            // Exporting reads; the profile stays as it was and no temporary file is left.
            Assert.Equal(before, File.ReadAllText(Path.Combine(dir, "player.dat")));
            Assert.Empty(Directory.GetFiles(dir, "*.part"));
        }
        finally
        {
            // The static instance would outlive this folder and reach later tests, so it is
            // cleared here even when an assertion throws.
            GamePaths.instance = null;
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Covers an unknown format, a missing value, a stray word and an option given to a command
    /// that does not take it.
    /// </summary>
    [Theory]
    [InlineData("export", "--format", "xml")]
    [InlineData("export", "--format")]
    [InlineData("export", "more")]
    [InlineData("profile", "--format", "csv")]
    public void Export_usage_mistakes_are_one_line_and_exit_2(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(2, CommandLine.Run(args, o, e));
        Assert.Equal("", o.ToString());
        // TrimEnd drops the closing line break first; otherwise Split would yield an empty second
        // item.
        Assert.Single(e.ToString().TrimEnd().Split('\n'));
    }
}
