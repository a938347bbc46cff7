using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The generated textures and sounds kept in the data folder (<see cref="FILE"/>), so that a later start of the same
/// build reads them instead of making them again (about half a second of processor time, spread over the thread
/// pool while the window opens). The file is stamped with the build id, whose module ids change with any change of
/// the code that makes the art, and carries a SHA-256 of its body: a missing, stale, truncated or damaged file is
/// simply not used, and the art made anew is written over it. Animated target looks are left out: their animation
/// is built with them.
/// </summary>
public static class ArtCache
{
    public const string FILE = "art.cache";
    private static readonly byte[] MAGIC = "SXART\n"u8.ToArray();
    private const int FORMAT = 1;
    private const long MAX_BYTES = 256L * 1024 * 1024;
    private const byte TEXTURE = 1, SOUND = 2;

    private static readonly object saving = new();
    private static Task? save;
    private static readonly TaskCompletionSource startedUp = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The window has shown its first frame: a cache to write is written from now on, not during start-up.</summary>
    public static void StartUpDone() => startedUp.TrySetResult();

    /// <summary>
    /// Starts making the generated art on the thread pool (<see cref="ContentArt.WarmUpInBackground"/>); with a data
    /// folder, first takes what the folder's cache holds, makes the item pictures too, and writes the cache again
    /// when it was not complete. Once per process.
    /// </summary>
    public static Task WarmUpInBackground(string? dataDir)
    {
        if (dataDir is null) return ContentArt.WarmUpInBackground();
        lock (saving)
            return save ??= Task.Run(async () =>
            {
                string path = Path.Combine(dataDir, FILE);
                var items = Read(path, BuildInfo.BuildId);
                if (items is not null) ContentArt.Keep(items);
                await Task.WhenAll(ContentArt.WarmUpInBackground(), ItemPictures.WarmUpInBackground()).ConfigureAwait(false);
                var made = Cacheable();
                if (items is not null && made.All(m => items.ContainsKey(m.key))) return;
                await startedUp.Task.ConfigureAwait(false);
                try { Write(path, BuildInfo.BuildId, made); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Once("art cache", $"cannot keep the generated art in {path}: {e.Message}");
                }
            });
    }

    /// <summary>Waits (a bounded time) for the cache being written, so that leaving the game soon after start does not cut it off.</summary>
    public static void Flush(TimeSpan wait)
    {
        StartUpDone();
        Task? t;
        lock (saving) t = save;
        try { t?.Wait(wait); }
        catch (AggregateException) { }
    }

    /// <summary>Every cacheable item, made if it was not yet.</summary>
    public static List<(string key, object item)> Cacheable()
    {
        var list = new List<(string, object)>();
        void Add(string key, object? item) { if (item is not null) list.Add((key, item)); }
        foreach (var s in Enum.GetValues<StageTexture>()) Add("stage/" + s, ContentArt.StageTexture(s));
        for (int i = 0; i < RankBadges.COUNT; i++) Add("rank/" + i, ContentArt.RankBadge(i));
        Add("rank/unranked", ContentArt.UnrankedBadge);
        foreach (var t in Enum.GetValues<TaskType>()) Add("category/" + t, ContentArt.CategoryBadge(t));
        foreach (var k in ContentArt.ICON_KEYS) Add("icon/" + k, ContentArt.Icon(k));
        foreach (var k in ContentArt.SOUND_KEYS) Add("sound/" + k, ContentArt.Sound(k));
        foreach (var (key, picture) in ItemPictures.All()) Add(ItemPictures.CACHE_PREFIX + key, picture);
        return list;
    }

    /// <summary>Writes the items, stamped, next to the file and then over it.</summary>
    public static void Write(string path, string stamp, IReadOnlyList<(string key, object item)> items)
    {
        long size = 4;
        foreach (var (key, item) in items)
            size += 64 + key.Length * 3 + item switch { Texture2D t => t.Pixels.Length + t.Name.Length * 3, AudioClip c => c.Samples.Length * 4L + c.Name.Length * 3, _ => 0 };
        var body = new MemoryStream((int)Math.Min(size, MAX_BYTES));
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(items.Count);
            foreach (var (key, item) in items)
            {
                w.Write(key);
                switch (item)
                {
                    case Texture2D t:
                        w.Write(TEXTURE);
                        w.Write(t.Name); w.Write(t.Width); w.Write(t.Height);
                        w.Write((byte)t.Filter); w.Write((byte)t.Wrap); w.Write(t.MipMaps); w.Write(t.Version);
                        w.Write(t.Pixels);
                        break;
                    case AudioClip c:
                        w.Write(SOUND);
                        w.Write(c.Name); w.Write(c.SampleRate); w.Write(c.Samples.Length);
                        w.Write(MemoryMarshal.AsBytes(c.Samples.AsSpan()));
                        break;
                    default:
                        throw new ArgumentException($"{key}: only textures and sounds are kept", nameof(items));
                }
            }
        }
        byte[] bytes = body.GetBuffer();
        int length = (int)body.Length;
        // A cache needs no sync to the disk: a torn one fails its digest and is made again.
        SafeFiles.WriteReplacing(path, f =>
        {
            using var w = new BinaryWriter(f, Encoding.UTF8, leaveOpen: true);
            w.Write(MAGIC); w.Write(FORMAT); w.Write(stamp);
            w.Write((long)length);
            w.Write(SHA256.HashData(bytes.AsSpan(0, length)));
            w.Write(bytes, 0, length);
        }, durable: false);
    }

    /// <summary>The items of a cache file written by the build <paramref name="stamp"/>; null when it is missing, of another build, or damaged.</summary>
    public static Dictionary<string, object>? Read(string path, string stamp)
    {
        try
        {
            if (SafeFiles.Kind(path) == SaveFileKind.Missing) return null;
            byte[] all = SafeFiles.ReadAll(path, MAX_BYTES);
            using var r = new BinaryReader(new MemoryStream(all, false), Encoding.UTF8);
            if (!r.ReadBytes(MAGIC.Length).AsSpan().SequenceEqual(MAGIC) || r.ReadInt32() != FORMAT || r.ReadString() != stamp) return null;
            long length = r.ReadInt64();
            byte[] digest = r.ReadBytes(32);
            int start = (int)r.BaseStream.Position;
            if (length != all.Length - start || !SHA256.HashData(all.AsSpan(start)).AsSpan().SequenceEqual(digest)) return null;
            int count = r.ReadInt32();
            if (count < 0 || count > 100_000) return null;
            var items = new Dictionary<string, object>(count, StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                string key = r.ReadString();
                byte kind = r.ReadByte();
                if (kind == TEXTURE)
                {
                    string name = r.ReadString();
                    int w = r.ReadInt32(), h = r.ReadInt32();
                    var filter = (TextureFilter)r.ReadByte();
                    var wrap = (TextureWrap)r.ReadByte();
                    bool mips = r.ReadBoolean();
                    int version = r.ReadInt32();
                    if (!Enum.IsDefined(filter) || !Enum.IsDefined(wrap) || version < 0 || version > 1000) return null;
                    if (w < 1 || h < 1 || (long)w * h * 4 > all.Length - r.BaseStream.Position) return null;
                    var t = new Texture2D(w, h, name) { Filter = filter, Wrap = wrap, MipMaps = mips };
                    if (r.Read(t.Pixels, 0, t.Pixels.Length) != t.Pixels.Length) return null;
                    for (int v = 0; v < version; v++) t.Apply();
                    items[key] = t;
                }
                else if (kind == SOUND)
                {
                    string name = r.ReadString();
                    int rate = r.ReadInt32(), n = r.ReadInt32();
                    if (n < 0 || (long)n * 4 > all.Length) return null;
                    var samples = new float[n];
                    if (r.Read(MemoryMarshal.AsBytes(samples.AsSpan())) != n * 4) return null;
                    items[key] = new AudioClip(name, samples, rate);
                }
                else return null;
            }
            return r.BaseStream.Position == all.Length ? items : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or FormatException or OverflowException)
        {
            return null;
        }
    }
}
