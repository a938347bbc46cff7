using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Gives a stage surface the player's stage look: the shared material built from the profile at the last scene
/// unload, or, for a live preview, the profile's current choice every frame.
/// </summary>
public sealed class StageRenderer : Behaviour
{
    private static readonly WorldSlot<Material?> currentMaterialSlot = new();
    public static ref Material? currentMaterial => ref currentMaterialSlot.Value;
    public bool ignorePurchase;
    public MeshRenderer? renderer;

    /// <summary>Rebuilds the shared stage material from the profile (in place once it exists: every scene unload does this).</summary>
    public static void UpdatePurchaseState()
    {
        var p = Profile.instance!;
        var m = Build(p, currentMaterial);
        if (m is not null) currentMaterial = m;
    }

    private static Material? Build(Profile p, Material? into)
    {
        var source = Materials.GetStageMaterial(p.stageTexture);
        if (source is null) return null;
        var m = into ?? source.Copy();
        if (into is not null) m.CopyFrom(source);
        m.Color = p.stageColor;
        m.TextureScale = new Vector2(p.stageTiling * 0.5f, p.stageTiling * 0.5f);
        return m;
    }

    protected override void Start()
    {
        renderer = GetComponent<MeshRenderer>();
        if (!ignorePurchase && currentMaterial is not null && renderer is not null) renderer.SharedMaterial = currentMaterial;
    }

    private Material? preview;
    private StageTexture previewTexture = (StageTexture)(-1);

    protected override void Update()
    {
        if (!ignorePurchase || renderer is null) return;
        var p = Profile.instance!;
        if (preview is null || previewTexture != p.stageTexture)
        {
            preview = Materials.GetStageMaterial(p.stageTexture)?.Copy();
            previewTexture = p.stageTexture;
        }
        if (preview is null) return;
        preview.Color = p.stageColor;
        preview.TextureScale = new Vector2(p.stageTiling * 0.5f, p.stageTiling * 0.5f);
        renderer.SharedMaterial = preview;
    }
}

/// <summary>Gives a target the player's look for its kind: ordinary, tracking, or a bot's body.</summary>
public sealed class TargetRenderer : Behaviour
{
    public enum TargetType { Normal = 0, Track = 1, Body = 2, Length = 3 }

    private static readonly WorldSlot<Material?[]?> currentMaterialSlot = new();
    public static ref Material?[]? currentMaterial => ref currentMaterialSlot.Value;
    public TargetType targetType;
    public bool ignorePurchase;
    public MeshRenderer? renderer;

    /// <summary>Rebuilds the three shared target materials from the profile.</summary>
    /// <summary>Rebuilds the shared target materials from the profile (in place once they exist: every scene unload does this).</summary>
    public static void UpdatePurchaseState()
    {
        var p = Profile.instance!;
        var built = currentMaterial ?? new Material?[(int)TargetType.Length];
        for (int i = 0; i < built.Length; i++) built[i] = Build(p, (TargetType)i, built[i]);
        currentMaterial = built;
    }

    public static Material? GetMaterial(TargetType type) =>
        currentMaterial is { } m && (int)type < m.Length ? m[(int)type] : null;

    /// <summary>The chosen colour, times the brightness when the chosen texture glows.</summary>
    public static Color ColorFor(Profile p, TargetType type)
    {
        var (texture, color, intensity) = Choice(p, type);
        float k = Materials.TargetHDR(texture) ? intensity : 1f;
        return new Color(color.R * k, color.G * k, color.B * k, color.A * k);
    }

    private static (TargetTexture texture, Color color, float intensity) Choice(Profile p, TargetType type) => type switch
    {
        TargetType.Track => (p.targetTrackTexture, p.targetTrackColor, p.targetTrackIntensity),
        TargetType.Body => (p.targetBodyTexture, p.targetBodyColor, p.targetBodyIntensity),
        _ => (p.targetTexture, p.targetColor, p.targetIntensity),
    };

    private static Material? Build(Profile p, TargetType type, Material? into)
    {
        var source = Materials.GetTargetMaterial(Choice(p, type).texture);
        if (source is null) return null;
        var m = into ?? source.Copy();
        if (into is not null) m.CopyFrom(source);
        m.Color = ColorFor(p, type);
        return m;
    }

    protected override void Start()
    {
        renderer = GetComponent<MeshRenderer>();
        var m = GetMaterial(targetType);
        if (!ignorePurchase && m is not null && renderer is not null) renderer.SharedMaterial = m;
    }

    private Material? preview;
    private TargetTexture previewTexture = (TargetTexture)(-1);

    protected override void Update()
    {
        if (!ignorePurchase || renderer is null) return;
        var p = Profile.instance!;
        var texture = Choice(p, targetType).texture;
        if (preview is null || previewTexture != texture)
        {
            preview = Materials.GetTargetMaterial(texture)?.Copy();
            // A moving look is animated by the preview that shows it, on a texture of this world's own.
            if (preview is not null && TargetTextures.IsAnimated(texture)) preview.Texture = TargetTextures.OwnAnimated(texture);
            previewTexture = texture;
        }
        if (preview is null) return;
        preview.Color = ColorFor(p, targetType);
        renderer.SharedMaterial = preview;
    }
}
