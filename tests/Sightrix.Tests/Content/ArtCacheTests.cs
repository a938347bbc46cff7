/*
 * Checks that the art cache file gives back exactly what was put in, and that a file which is
 * damaged, missing or stamped for another build gives null instead. Each test writes items under a
 * build stamp with ArtCache.Write and reads them with ArtCache.Read. xUnit makes a new instance
 * for each test case, so the constructor and Dispose give every case its own empty directory.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Content;

public sealed class ArtCacheTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sightrix-artcache-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, ArtCache.FILE);

    public ArtCacheTests() => Directory.CreateDirectory(dir);
    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    /// <summary>
    /// The type of the made item picks the comparison, and a type with no case fails, so a new kind
    /// of cached item needs a case here.
    /// </summary>
    private static void AssertSameItem(string key, object made, object read)
    {
        switch (made)
        {
            case Texture2D t:
                var r = Assert.IsType<Texture2D>(read);
                Assert.Equal((t.Name, t.Width, t.Height, t.Filter, t.Wrap, t.MipMaps, t.Version), (r.Name, r.Width, r.Height, r.Filter, r.Wrap, r.MipMaps, r.Version));
                Assert.True(t.Pixels.AsSpan().SequenceEqual(r.Pixels), key + ": pixels differ");
                Assert.Null(r.BackendHandle);
                break;
            case AudioClip c:
                var rc = Assert.IsType<AudioClip>(read);
                Assert.Equal((c.Name, c.SampleRate, c.Samples.Length), (rc.Name, rc.SampleRate, rc.Samples.Length));
                // Bit for bit: the same floats, not merely close ones.
                Assert.True(System.Runtime.InteropServices.MemoryMarshal.AsBytes(c.Samples.AsSpan())
                    .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(rc.Samples.AsSpan())), key + ": samples differ");
                break;
            default:
                Assert.Fail($"{key}: {made.GetType().Name} is not kept");
                break;
        }
    }

    [Fact]
    public void Every_kept_item_reads_back_exactly_as_it_was_made()
    {
        var made = ArtCache.Cacheable();
        // These three checks keep the loop below from passing on a list that lacks a whole kind of
        // item.
        Assert.Contains(made, m => m.key.StartsWith("stage/") && m.item is Texture2D);
        Assert.Contains(made, m => m.key.StartsWith("sound/") && m.item is AudioClip);
        Assert.Contains(made, m => m.key.StartsWith(ItemPictures.CACHE_PREFIX + "weapon/"));
        // Animated looks carry their animation with them; they are made anew at every start.
        Assert.DoesNotContain(made, m => m.key.StartsWith("target/"));
        ArtCache.Write(FilePath, "build-a", made);
        var read = ArtCache.Read(FilePath, "build-a");
        Assert.NotNull(read);
        // Equal counts rule out extra keys; a missing one makes the read[key] lookup fail.
        Assert.Equal(made.Count, read.Count);
        foreach (var (key, item) in made) AssertSameItem(key, item, read[key]);
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// Each function gets the bytes of a good file and returns the spoiled ones. XOR with a
    /// non-zero mask is sure to change the byte while the length stays the same; the other rows
    /// change the length or replace the content.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "a byte of the body changed", b => { b[^100] ^= 0x20; return b; } },
        { "a byte of a header digest changed", b => { b[40] ^= 1; return b; } },
        { "cut in the middle", b => b[..(b.Length / 2)] },
        { "cut inside the header", b => b[..9] },
        { "one byte short", b => b[..^1] },
        { "one byte more", b => [.. b, 0] },
        { "empty", _ => [] },
        { "not a cache file", _ => "{\"textures\":[]}"u8.ToArray() },
        { "a stamp of impossible length", b => [.. b[..10], 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, .. b[10..]] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_not_used(string damage, Func<byte[], byte[]> spoil)
    {
        var items = new List<(string, object)>
        {
            ("stage/Test", new Texture2D(4, 2, "t") { Wrap = TextureWrap.Clamp, MipMaps = false }),
            ("sound/Test", new AudioClip("s", new[] { 0.25f, -1f, float.Epsilon }, 48000)),
        };
        ((Texture2D)items[0].Item2).Pixels.AsSpan().Fill(77);
        ArtCache.Write(FilePath, "build-a", items);
        // Shows that the undamaged file is accepted, so the null further down can only come from
        // the damage.
        Assert.NotNull(ArtCache.Read(FilePath, "build-a"));
        File.WriteAllBytes(FilePath, spoil(File.ReadAllBytes(FilePath)));
        Assert.True(ArtCache.Read(FilePath, "build-a") is null, damage);
    }

    [Fact]
    public void A_file_of_another_build_or_none_at_all_is_not_used()
    {
        // Nothing has been written yet: a missing file gives null, not an exception.
        Assert.Null(ArtCache.Read(FilePath, "build-a"));
        ArtCache.Write(FilePath, "build-a", new List<(string, object)> { ("sound/x", new AudioClip("x", new float[3], 22050)) });
        Assert.Null(ArtCache.Read(FilePath, "build-b"));
        // The refused read for build-b must leave the file usable for its own build.
        Assert.NotNull(ArtCache.Read(FilePath, "build-a"));
        Assert.Throws<ArgumentException>(() => ArtCache.Write(FilePath, "build-a", new List<(string, object)> { ("model/x", new object()) }));
    }
}
