/*
 * Pairs stage and target texture values with the materials that show them. BuildMaterials creates
 * the materials inside an instance's entries, and SetStatic publishes that instance's arrays to
 * the current WorldContent, where the static lookups search them. The arrays are shared, not
 * copied, so the two calls work in either order, but lookups return null materials until both have
 * run.
 */
using Sightrix.Engine;

namespace Sightrix;

/// <summary>The stage and target material catalogue.</summary>
public sealed class Materials
{
    public sealed class StageMaterial
    {
        public StageTexture texture;
        /// <summary>Key of the texture the material shows.</summary>
        public string textureKey = "";
        /// <summary>
        /// Runtime only: kept out of the JSON and null until BuildMaterials fills it.
        /// </summary>
        [System.Text.Json.Serialization.JsonIgnore] public Material? material;
    }

    public sealed class TargetMaterial
    {
        public TargetTexture texture;
        public string textureKey = "";
        /// <summary>The material glows and takes a brightness factor.</summary>
        public bool hdr;
        [System.Text.Json.Serialization.JsonIgnore] public Material? material;
    }

    /// <summary>
    /// Returned by ref, so the assignment in SetStatic replaces the array held by the current
    /// WorldContent.
    /// </summary>
    public static ref StageMaterial[] stageMaterials => ref WorldContent.Current.stageMaterials;
    public static ref TargetMaterial[] targetMaterials => ref WorldContent.Current.targetMaterials;

    public StageMaterial[] stage = Array.Empty<StageMaterial>();
    public TargetMaterial[] target = Array.Empty<TargetMaterial>();

    public void SetStatic()
    {
        stageMaterials = stage;
        targetMaterials = target;
    }

    /// <summary>Gives every entry its material, textured from the art source.</summary>
    public void BuildMaterials(IContentArt art)
    {
        // Entries that already have a material keep it, so a repeated call fills only the gaps.
        foreach (var s in stage)
            s.material ??= new Material("Stage " + s.texture) { Texture = art.Texture(s.textureKey) };
        foreach (var t in target)
            t.material ??= new Material("Target " + t.texture) { Texture = art.Texture(t.textureKey), Glow = t.hdr ? 1f : 0f };
    }

    public static Material? GetStageMaterial(StageTexture texture)
    {
        // The first matching entry wins if a texture is listed twice.
        foreach (var s in stageMaterials) if (s.texture == texture) return s.material;
        return null;
    }

    public static Material? GetTargetMaterial(TargetTexture texture)
    {
        foreach (var t in targetMaterials) if (t.texture == texture) return t.material;
        return null;
    }

    public static bool TargetHDR(TargetTexture texture)
    {
        foreach (var t in targetMaterials) if (t.texture == texture) return t.hdr;
        return false;
    }
}
