using System.Text;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// <c>player.sum</c>: the SHA-256 digests of the profile texts the game itself wrote last (the new save, the
/// main file it rotates into the backup, the backup), so that loading can tell its own files from damaged,
/// hand-edited or foreign ones without any change to <c>player.dat</c>. Text, one digest a line in lower-case
/// hexadecimal after the header line <c>sightrix-profile-digests 1</c>. Written to <c>player.sum.tmp</c>,
/// flushed and renamed, so it is always whole; a missing or unreadable file only means loading judges the
/// profile by its content alone, as before the file existed.
/// </summary>
public sealed class ProfileDigests
{
    public const string HEADER = "sightrix-profile-digests 1";
    private const int MAX_BYTES = 4096;
    private readonly List<byte[]> digests;

    private ProfileDigests(List<byte[]> digests) { this.digests = digests; }

    public bool Contains(byte[] digest)
    {
        foreach (var d in digests) if (d.AsSpan().SequenceEqual(digest)) return true;
        return false;
    }

    /// <summary>The listed digests, or null when there is no readable list.</summary>
    public static ProfileDigests? Read(ISaveFileSystem fs, string path)
    {
        try
        {
            if (fs.Kind(path) != SaveFileKind.Regular) return null;
            var lines = Encoding.ASCII.GetString(fs.ReadAll(path, MAX_BYTES)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // A list from a newer build (another header) is not ours to read.
            if (lines.Length == 0 || lines[0].TrimEnd('\r') != HEADER) return null;
            var list = new List<byte[]>();
            for (int i = 1; i < lines.Length; i++)
            {
                try { var d = Convert.FromHexString(lines[i].Trim()); if (d.Length == 32) list.Add(d); }
                catch (FormatException) { }
            }
            return new ProfileDigests(list);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn($"cannot read {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Replaces the list; when that fails the old list is removed, so it can never vouch for a wrong file.</summary>
    public static void Write(ISaveFileSystem fs, string path, params byte[]?[] listed)
    {
        var text = new StringBuilder(HEADER).Append('\n');
        foreach (var d in listed) if (d is not null) text.Append(Convert.ToHexStringLower(d)).Append('\n');
        string temp = path + ".tmp";
        try
        {
            if (fs.Kind(temp) != SaveFileKind.Missing) fs.Delete(temp);
            fs.WriteNew(temp, Encoding.ASCII.GetBytes(text.ToString()));
            fs.Move(temp, path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"cannot write {path}: {e.Message}");
            try { if (fs.Kind(path) == SaveFileKind.Regular) fs.Delete(path); } catch (Exception) { }
        }
    }
}
