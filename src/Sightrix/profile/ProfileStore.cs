using System.Security.Cryptography;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The profile on disk: the main file, the backup holding the previous save, the temporary file a save is
/// written to first, and the digests of the files this game wrote. A save never touches the main file before
/// the new text is complete on the disk, so a crash at any moment leaves a loadable profile holding either the
/// previous or the new save.
/// <para>
/// Loading trusts a main file the game wrote (its digest is listed). Any other main file (hand-edited,
/// damaged, written by another build) that still reads as a profile wins over the backup only when it holds
/// at least as much earned progress; otherwise the backup is loaded and the main file set aside as
/// <c>player.damaged</c>. A main file that is not a profile (no usable version, few of a profile's keys) is
/// set aside the same way. Names that cannot be read or are not regular files (a FIFO, a dangling or looping
/// link, a folder) are renamed with <c>.bad</c> and never opened again. Nothing the player earned is deleted.
/// </para>
/// </summary>
public sealed class ProfileStore
{
    public const string MAIN_FILE = "/player.dat";
    public const string BACKUP_FILE = "/player.bak";
    public const string TEMP_FILE = "/player.tmp";
    /// <summary>SHA-256 digests of the profile texts this game wrote last (see <see cref="ProfileDigests"/>).</summary>
    public const string DIGEST_FILE = "/player.sum";
    public const string DAMAGED_FILE = "/player.damaged";
    public const string BAD_SUFFIX = ".bad";

    public enum Source { Main, Temp, Backup, Default }

    public readonly string folder;
    public readonly string mainPath;
    public readonly string backupPath;
    public readonly string tempPath;
    public readonly string digestPath;
    private readonly ISaveFileSystem fs;
    /// <summary>Reading only (the <c>profile</c> command, which does not hold the folder's lock): no file is changed.</summary>
    public readonly bool readOnly;

    /// <summary>
    /// Whether the game still holds the data folder; once it does not (the folder was removed, and perhaps made
    /// anew by another game), nothing more is written there. Null: always.
    /// </summary>
    public Func<bool>? holdsFolder { get; init; }

    /// <summary>Where the last <see cref="Load"/> took the profile from.</summary>
    public Source lastSource { get; private set; }

    /// <summary>The size of the file the last <see cref="Load"/> read the profile from (0 for the default profile).</summary>
    public int loadedBytes { get; private set; }

    /// <summary>Files that loading set aside, as "old name → new name"; the game tells the player once.</summary>
    public readonly List<string> setAside = new();

    private enum MainState { Absent, Ours, Damaged }
    // What the files hold as far as this process knows; it never reads back what it wrote itself.
    private MainState mainState = MainState.Absent;
    private byte[]? mainDigest;
    private byte[]? backupDigest;
    private bool loaded;

    public ProfileStore(string dataDir, ISaveFileSystem? fileSystem = null, bool readOnly = false)
    {
        folder = dataDir.TrimEnd('/', '\\');
        if (folder.Length == 0) folder = "/";
        mainPath = folder + MAIN_FILE;
        backupPath = folder + BACKUP_FILE;
        tempPath = folder + TEMP_FILE;
        digestPath = folder + DIGEST_FILE;
        fs = fileSystem ?? DiskSaveFileSystem.instance;
        this.readOnly = readOnly;
    }

    public ISaveFileSystem FileSystem => fs;

    /// <summary>One file as loading found it.</summary>
    private sealed class Found
    {
        public SaveFileKind kind;
        public Profile? profile;
        public ProfileReadReport? report;
        public byte[]? digest;
        public int length;
        /// <summary>Why the file holds no profile, when it holds none.</summary>
        public string? problem;
        /// <summary>The name exists but cannot be read as a file (not regular, a read error): set it aside.</summary>
        public bool unreadable;
        /// <summary>The file was read but is not a profile (bad version, few keys, not JSON).</summary>
        public bool notAProfile;
        public bool Usable => profile is not null;
    }

    private Found Examine(string path)
    {
        var f = new Found { kind = fs.Kind(path) };
        switch (f.kind)
        {
            case SaveFileKind.Missing: return f;
            case SaveFileKind.Regular: break;
            default:
                f.unreadable = true;
                f.problem = f.kind switch
                {
                    SaveFileKind.Directory => "it is a folder",
                    SaveFileKind.BrokenLink => "it is a link that leads nowhere",
                    SaveFileKind.Other => "it is not a regular file",
                    _ => "it cannot be read",
                };
                Log.Error($"cannot load {path}: {f.problem}");
                return f;
        }
        byte[] bytes;
        try { bytes = fs.ReadAll(path, ProfileSerializer.MAX_BYTES); }
        catch (SaveFormatException e)
        {
            f.notAProfile = true;
            f.problem = e.Message;
            Log.Error($"cannot load {path}: {e.Message}");
            return f;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            f.unreadable = true;
            f.problem = e.Message;
            Log.Error($"cannot load {path}: {e.Message}");
            return f;
        }
        f.digest = SHA256.HashData(bytes);
        f.length = bytes.Length;
        try
        {
            f.profile = ProfileSerializer.Parse(bytes, out var report);
            f.report = report;
            if (f.profile is null) f.problem = "it holds no profile";
            else if (report.notAProfile is { } why)
            {
                f.profile = null;
                f.notAProfile = true;
                f.problem = why;
                Log.Error($"cannot load {path}: {why}");
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            f.notAProfile = true;
            f.problem = e.Message;
            Log.Error($"cannot load {path}: {e.Message}");
        }
        return f;
    }

    /// <summary>
    /// Without digests, whether a clean-looking file is not the newer save after all: layout versions only grow,
    /// so one of an older layout than the backup is not (its upgrade would reset coins and missions), nor is one
    /// of the same layout that holds less of something that never shrinks from one save to the next.
    /// </summary>
    private bool GivesWayToBackup(Found f)
    {
        if (fs.Kind(backupPath) != SaveFileKind.Regular) return false;
        var backup = Examine(backupPath);
        if (!backup.Usable) return false;
        if (f.profile!.fileVersion < backup.profile!.fileVersion) return true;
        return backup.profile.fileVersion == f.profile.fileVersion
            && !ProfileWorth.Of(f.profile).GrowingAtLeast(ProfileWorth.Of(backup.profile));
    }

    /// <summary>A profile the game can vouch for: its digest is listed, or (no digests yet) it needed no repair.</summary>
    private static bool Trusted(Found f, ProfileDigests? digests) =>
        f.Usable && (digests is null ? !f.report!.NeededRepair : digests.Contains(f.digest!));

    /// <summary>
    /// The stored profile, not yet upgraded: the main file; when it is missing or empty, a completed save
    /// that was not yet moved into place (promoted to the main file); then the backup; else
    /// <paramref name="defaultProfile"/>. Files that are not profiles are set aside, never deleted.
    /// </summary>
    public Profile Load(Profile defaultProfile)
    {
        setAside.Clear();
        var digests = ProfileDigests.Read(fs, digestPath);
        var main = Examine(mainPath);
        if (main.unreadable) SetAsideNow(mainPath, mainPath + BAD_SUFFIX, main.problem);

        if (!main.Usable && !main.unreadable && !main.notAProfile)
        {
            // Missing, empty or blank. Only a save interrupted between its renames leaves the main file missing
            // beside a complete temporary file: that file holds the newest save; make it the main file.
            var temp = Examine(tempPath);
            if (temp.Usable && Trusted(temp, digests) && (digests is not null || !GivesWayToBackup(temp)))
            {
                if (!readOnly) Promote();
                Remember(MainState.Ours, temp.digest, Examine(backupPath));
                loadedBytes = temp.length;
                return From(Source.Temp, temp.profile!);
            }
        }

        // A main file the game wrote needs no backup read; only a name that is no file is set aside at once.
        // (Without digests, from a build before them or after the digest file was lost, a clean main file is
        // taken unless it is of an older layout than the backup or holds less of something that never shrinks.)
        if (main.Usable && Trusted(main, digests) && (digests is not null || !GivesWayToBackup(main)))
        {
            var kind = fs.Kind(backupPath);
            if (kind is not (SaveFileKind.Missing or SaveFileKind.Regular)) SetAsideNow(backupPath, backupPath + BAD_SUFFIX, Examine(backupPath).problem);
            Remember(MainState.Ours, main.digest, new Found());
            loadedBytes = main.length;
            return From(Source.Main, main.profile!);
        }

        var backup = Examine(backupPath);
        if (backup.unreadable) SetAsideNow(backupPath, backupPath + BAD_SUFFIX, backup.problem);

        if (main.Usable)
        {
            var mainWorth = ProfileWorth.Of(main.profile!);
            // Layout versions only grow: a main file older than its backup is not the newest save (and its
            // upgrade would reset coins and missions).
            if (backup.Usable && (main.profile!.fileVersion < backup.profile!.fileVersion || !mainWorth.AtLeast(ProfileWorth.Of(backup.profile!))))
            {
                string why = main.profile!.fileVersion < backup.profile!.fileVersion
                    ? $"its layout version {main.profile.fileVersion} is older than the backup's and it was not written by the game"
                    : $"it holds fewer {mainWorth.FirstShortOf(ProfileWorth.Of(backup.profile!))} than the backup and was not written by the game";
                Log.Warn($"{mainPath}: {why}; the backup is loaded");
                bool moved = SetAsideNow(mainPath, folder + DAMAGED_FILE, why);
                Remember(moved ? MainState.Absent : MainState.Damaged, null, backup);
                loadedBytes = backup.length;
                return From(Source.Backup, backup.profile!);
            }
            // Repaired, or not vouched for but holding at least what the backup holds: it is the newest state.
            // It is never rotated over the backup; the next save sets it aside.
            Log.Warn($"{mainPath} needed repairs or was not written by the game; it is loaded and will be kept as {DAMAGED_FILE.TrimStart('/')}");
            Remember(MainState.Damaged, null, backup);
            loadedBytes = main.length;
            return From(Source.Main, main.profile!);
        }

        if (main.notAProfile)
        {
            bool moved = SetAsideNow(mainPath, folder + DAMAGED_FILE, main.problem);
            Remember(moved ? MainState.Absent : MainState.Damaged, null, backup);
        }
        else Remember(main.unreadable ? MainState.Damaged : MainState.Absent, null, backup);
        // A main file that could not be set aside is never replaced (mainState Damaged keeps saves off it).
        if (main.unreadable && fs.Kind(mainPath) == SaveFileKind.Missing) mainState = MainState.Absent;

        loadedBytes = backup.Usable ? backup.length : 0;
        if (backup.Usable) return From(Source.Backup, backup.profile!);
        return From(Source.Default, defaultProfile);
    }

    private void Remember(MainState state, byte[]? digest, Found backup)
    {
        loaded = true;
        mainState = state;
        mainDigest = digest;
        backupDigest = backup.Usable ? backup.digest : null;
    }

    private void Promote()
    {
        try
        {
            fs.Move(tempPath, mainPath);
            fs.SyncFolder(folder);
            Log.Info($"{tempPath} held the newest save; it is the main file now");
        }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Error($"cannot move {tempPath} to {mainPath}: {e.Message}"); }
    }

    private Profile From(Source s, Profile p)
    {
        lastSource = s;
        return p;
    }

    /// <summary>Renames a file that must not be used or overwritten; true when the name is free afterwards.</summary>
    private bool SetAsideNow(string path, string asName, string? why)
    {
        if (readOnly) return false;
        var to = SetAside(path, asName);
        if (to is null) return false;
        setAside.Add($"{Path.GetFileName(path)} → {Path.GetFileName(to)}" + (why is null ? "" : $" ({why})"));
        return true;
    }

    /// <summary>Moves a file to the first free name of <paramref name="asName"/>, .2, .3 …; the new name, or null.</summary>
    private string? SetAside(string path, string asName)
    {
        try
        {
            for (int n = 1; n <= 50; n++)
            {
                string to = n == 1 ? asName : asName + "." + n;
                if (fs.Kind(to) != SaveFileKind.Missing) continue;
                fs.Move(path, to);
                fs.SyncFolder(folder);
                Log.Warn($"{path} set aside as {to}");
                return to;
            }
            Log.Error($"cannot set {path} aside: every name up to {asName}.50 is taken");
        }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Error($"cannot set {path} aside: {e.Message}"); }
        return null;
    }

    /// <summary>The profile in a file, or null when the file cannot be read, is not a profile or holds none.</summary>
    public Profile? TryRead(string path) => Examine(path).profile;

    /// <summary>
    /// Writes the profile at once on this thread; false when the new text did not reach the main file (the
    /// files then hold the previous save). The game saves through <see cref="ProfileWriter"/> instead, which
    /// serialises on the game's thread and writes on its own.
    /// </summary>
    public bool Save(Profile p)
    {
        byte[] bytes;
        try { bytes = ProfileSerializer.Serialize(p); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"cannot write the profile: {e.Message}");
            return false;
        }
        return Write(bytes) is null;
    }

    /// <summary>
    /// Writes a profile text: it goes to a fresh temporary file and is flushed; the digests are updated; the
    /// previous main file becomes the backup (a main file the game cannot vouch for is set aside instead);
    /// the temporary file becomes the main file; the folder is synced. Null on success, else why it failed.
    /// Not thread-safe: one writer at a time (the folder's lock keeps other processes out).
    /// </summary>
    public string? Write(ReadOnlySpan<byte> bytes)
    {
        if (readOnly) return "the profile is open for reading only";
        if (holdsFolder is { } holds && !holds())
            return Fail($"the data folder {folder} was removed or replaced while the game ran; nothing more is saved there");
        if (bytes.Length > ProfileSerializer.MAX_BYTES)
        {
            // Never write what loading would refuse: the previous save stays.
            return Fail($"the profile is {bytes.Length} bytes, more than the {ProfileSerializer.MAX_BYTES} a profile may hold");
        }
        // A store that saves without having loaded looks at the files first, as a start-up would.
        if (!loaded) Load(new Profile());
        if (!ClearTemp(out var why)) return Fail(why);
        try { fs.WriteNew(tempPath, bytes); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            try { if (fs.Kind(tempPath) == SaveFileKind.Regular) fs.Delete(tempPath); } catch (Exception) { }
            return Fail($"cannot write {tempPath}: {e.Message}");
        }
        var digest = SHA256.HashData(bytes);
        ProfileDigests.Write(fs, digestPath, digest, mainState == MainState.Ours ? mainDigest : null, backupDigest);

        bool rotated = false;
        switch (mainState)
        {
            case MainState.Ours:
                try { fs.Move(mainPath, backupPath); rotated = true; }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // The new text still goes in; the backup keeps the save before the last one.
                    Log.Error($"cannot move {mainPath} to {backupPath}: {e.Message}");
                }
                break;
            case MainState.Damaged:
                if (fs.Kind(mainPath) is SaveFileKind.Missing) break;
                if (SetAside(mainPath, folder + DAMAGED_FILE) is null)
                {
                    try { fs.Delete(tempPath); } catch (Exception) { }
                    return Fail($"cannot set {mainPath} aside, and it is not overwritten");
                }
                break;
        }
        try { fs.Move(tempPath, mainPath); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (rotated) { mainState = MainState.Absent; backupDigest = mainDigest; }
            return Fail($"cannot move {tempPath} to {mainPath}: {e.Message}");
        }
        try { fs.SyncFolder(folder); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Error($"cannot sync {folder}: {e.Message}"); }
        if (rotated) backupDigest = mainDigest;
        mainDigest = digest;
        mainState = MainState.Ours;
        return null;
    }

    private static string Fail(string why)
    {
        Log.Error($"the profile was not saved: {why}");
        return why;
    }

    /// <summary>
    /// Makes the temporary name free: a leftover file or link is removed (a link itself, never what it points
    /// at); a folder or other thing in its place is set aside.
    /// </summary>
    private bool ClearTemp(out string why)
    {
        why = "";
        try
        {
            switch (fs.Kind(tempPath))
            {
                case SaveFileKind.Missing: return true;
                case SaveFileKind.Regular:
                case SaveFileKind.BrokenLink:
                    fs.Delete(tempPath);
                    break;
                default:
                    if (SetAside(tempPath, tempPath + BAD_SUFFIX) is null) { why = $"{tempPath} is in the way and cannot be moved"; return false; }
                    break;
            }
            if (fs.Kind(tempPath) == SaveFileKind.Missing) return true;
            why = $"{tempPath} cannot be removed";
        }
        catch (Exception e) when (e is not OutOfMemoryException) { why = $"cannot remove {tempPath}: {e.Message}"; }
        return false;
    }
}
