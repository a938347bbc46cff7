namespace Sightrix.Engine;

public enum TextureFilter { Linear, Nearest }
public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// An RGBA8 image made in code. The drawing backend uploads it when first used and again whenever
/// <see cref="Version"/> changes (animated textures call <see cref="Apply"/> after writing pixels).
/// </summary>
public sealed class Texture2D
{
    public string Name;
    public int Width { get; }
    public int Height { get; }
    /// <summary>Rows from the top, 4 bytes a pixel: R, G, B, A.</summary>
    public byte[] Pixels { get; }
    public TextureFilter Filter = TextureFilter.Linear;
    public TextureWrap Wrap = TextureWrap.Repeat;
    public bool MipMaps = true;
    public int Version { get; private set; }
    /// <summary>The backend's handle, kept here so the lookup costs nothing per draw.</summary>
    public object? BackendHandle;

    /// <summary>
    /// A texture the backend draws into (see <see cref="OffscreenViews"/>) rather than one uploaded from
    /// <see cref="Pixels"/>, which it leaves empty. Its rows run from the bottom, as the drawing leaves them.
    /// </summary>
    public bool IsRenderTarget { get; }

    public Texture2D(int width, int height, string name = "") : this(width, height, name, false) { }

    private Texture2D(int width, int height, string name, bool renderTarget)
    {
        if (width < 1 || height < 1 || (long)width * height > 64L * 1024 * 1024) throw new ArgumentOutOfRangeException(nameof(width), "Texture size out of range");
        Width = width;
        Height = height;
        Name = name;
        IsRenderTarget = renderTarget;
        Pixels = renderTarget ? Array.Empty<byte>() : new byte[width * height * 4];
        if (renderTarget) { MipMaps = false; Wrap = TextureWrap.Clamp; }
    }

    /// <summary>A texture of this size that another world's scene is drawn into.</summary>
    public static Texture2D RenderTarget(int width, int height, string name = "") => new(width, height, name, true);

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        uint v = c.ToRgba32();
        Pixels[i] = (byte)(v >> 24); Pixels[i + 1] = (byte)(v >> 16); Pixels[i + 2] = (byte)(v >> 8); Pixels[i + 3] = (byte)v;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) SetPixel(x, y, c);
        Apply();
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => Version++;

    public static Texture2D Solid(Color c, string name = "solid")
    {
        var t = new Texture2D(1, 1, name);
        t.Fill(c);
        return t;
    }
}
