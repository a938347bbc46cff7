/*
 * Checks the looks computed from the profile, in two groups. The crosshair tests build a Crosshair
 * alone and drive it by calling Refresh with a profile and a time step. The material tests need a
 * PlayRun, because the target and stage materials are shared static state that is brought up to
 * date by UpdatePurchaseState or by loading a scene.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Play;

/// <summary>The crosshair's geometry and hit marker, and the looks of stage and targets.</summary>
public class HudLookTests
{
    /// <summary>
    /// A line's centre lies at G + L / 2: 4 + 10 / 2 = 9 in the first row. The outline adds O once
    /// to each dimension, not once per side, so 10 by 2 becomes 11 by 3. A line with zero length or
    /// width gets no outline, or a bare strip O thick would remain.
    /// </summary>
    [Theory]
    // L, W, G, O, C; right line centre x; its outline and body; the up line's outline; centre outline and dot
    [InlineData(10f, 2f, 4f, 1f, 3f, 9f, 11f, 3f, 10f, 2f, 3f, 11f, 4f, 3f)]
    [InlineData(18f, 4f, 8f, 2f, 0f, 17f, 20f, 6f, 18f, 4f, 6f, 20f, 0f, 0f)]
    [InlineData(0f, 2f, 4f, 1f, 2f, 4f, 0f, 0f, 0f, 2f, 0f, 0f, 3f, 2f)] // no length: no outlines
    [InlineData(10f, 0f, 4f, 1f, 2f, 9f, 0f, 0f, 10f, 0f, 0f, 0f, 3f, 2f)] // no width: no outlines
    public void Crosshair_lines_and_centre_follow_the_settings(float l, float w, float g, float o, float c,
        float rightX, float outlineW, float outlineH, float bodyW, float bodyH, float upOutlineW, float upOutlineH, float centreOutline, float dot)
    {
        var p = new Profile { crosshairLength = l, crosshairWidth = w, crosshairDistance = g, outlineWidth = o, crosshairCenterSize = c };
        var x = new Crosshair();
        x.Refresh(p, 0.016f);
        // The lines are indexed right, up, left, down, all at the same distance from the centre.
        Assert.Equal(new Vector2(rightX, 0), x.crosshair[0].AnchoredPosition);
        Assert.Equal(new Vector2(0, rightX), x.crosshair[1].AnchoredPosition);
        Assert.Equal(new Vector2(-rightX, 0), x.crosshair[2].AnchoredPosition);
        Assert.Equal(new Vector2(0, -rightX), x.crosshair[3].AnchoredPosition);
        Assert.Equal(new Vector2(outlineW, outlineH), x.crosshair[0].Size);
        Assert.Equal(new Vector2(bodyW, bodyH), x.crosshairBody[0].Size);
        // Upright lines swap length and width, so the outline of the up line is 3 by 11 where the
        // right one is 11 by 3.
        Assert.Equal(new Vector2(upOutlineW, upOutlineH), x.crosshair[1].Size);
        Assert.Equal(new Vector2(bodyH, bodyW), x.crosshairBody[3].Size);
        // The centre follows the same rule: size C + O, but nothing at all when C is 0, as in the
        // second row.
        Assert.Equal(new Vector2(centreOutline), x.center.Size);
        Assert.Equal(new Vector2(dot), x.centerBody.Size);
        Assert.Equal(p.GetOutlineColor(), x.crosshair[2].Color);
        Assert.Equal(p.GetCrosshairColor(), x.crosshairBody[2].Color);
    }

    [Fact]
    public void The_hit_marker_slides_in_from_the_diagonals_while_it_fades_in_then_vanishes()
    {
        var p = new Profile();
        var x = new Crosshair { hitEffectTime = 0.4f };
        x.Hit();
        // A zero time step shows the starting pose: f is 0, so each coordinate is 10 + 15 = 25
        // from the centre and the marker is fully transparent.
        x.Refresh(p, 0f);
        Assert.Equal(new Vector2(25, -25), x.hitMarker[1].AnchoredPosition);
        Assert.Equal(0f, x.hitMarker[1].Color.A);
        x.Refresh(p, 0.2f); // halfway: f = sin(90° × sin(45°))
        // f is about 0.896 here, which puts the marker at about -16.04. Easing is fast at first:
        // half the time covers nearly nine tenths of the way.
        float f = MathF.Sin(MathF.PI / 2f * MathF.Sin(MathF.PI / 4f));
        Assert.Equal(-(1 - f) * 10 - 15, x.hitMarker[3].AnchoredPosition.X, 4);
        Assert.Equal(f, x.hitMarker[3].Color.A, 4);
        // The full 0.4 seconds have now passed. The fade-in ends near full opacity, so the marker
        // has to be cleared at this point or it would stay on screen.
        x.Refresh(p, 0.2f);
        Assert.All(x.hitMarker, m => Assert.Equal(new Color(1, 1, 1, 0), m.Color));
    }

    /// <summary>
    /// Four different channel values, so swapped channels would show.
    /// </summary>
    private static readonly Color Chosen = new(0.2f, 0.4f, 0.1f, 0.5f);

    /// <summary>
    /// SolidColor ignores the brightness: at 5 its factor stays 1, while ForceField gets 5. Normal
    /// and Track are judged separately, each by its own texture.
    /// </summary>
    [Theory]
    // Normal texture, track texture, brightness of each: the shared materials' colour factor for Normal and Track
    [InlineData(TargetTexture.SolidColor, TargetTexture.SolidColor, 5f, 1f, 1f)]
    [InlineData(TargetTexture.SolidColor, TargetTexture.ForceField, 5f, 1f, 5f)]
    [InlineData(TargetTexture.Plasma, TargetTexture.SolidColor, 2f, 2f, 1f)]
    public void A_glowing_texture_multiplies_the_colour_by_the_brightness(TargetTexture normal, TargetTexture track, float intensity, float normalFactor, float trackFactor)
    {
        using var run = new PlayRun("gridshot");
        var p = run.Profile;
        p.targetTexture = normal;
        p.targetTrackTexture = track;
        p.targetColor = p.targetTrackColor = Chosen;
        p.targetIntensity = p.targetTrackIntensity = intensity;
        // The shared materials do not follow the fields set above by themselves; this call
        // rebuilds their looks from the profile.
        TargetRenderer.UpdatePurchaseState();
        Assert.Equal(Chosen * normalFactor, TargetRenderer.GetMaterial(TargetRenderer.TargetType.Normal)!.Color);
        Assert.Equal(Chosen * trackFactor, TargetRenderer.GetMaterial(TargetRenderer.TargetType.Track)!.Color);
    }

    [Fact]
    public void The_stage_takes_its_colour_and_half_the_tiling_as_texture_scale()
    {
        using var run = new PlayRun("gridshot", p => { p.stageTiling = 2f; p.stageColor = Chosen; });
        StageRenderer.UpdatePurchaseState();
        // A tiling of 2 gives a scale of 1 on both axes.
        Assert.Equal(Vector2.One, StageRenderer.currentMaterial!.TextureScale);
        Assert.Equal(Chosen, StageRenderer.currentMaterial.Color);
    }

    [Fact]
    public void A_preview_follows_the_profile_at_once_and_the_running_scene_keeps_its_looks_until_the_next_one()
    {
        using var run = new PlayRun("gridshot", p => { p.targetTexture = TargetTexture.SolidColor; p.targetColor = Chosen; });
        run.StartTask();
        var target = Target.active[0].GetComponent<MeshRenderer>()!;
        var before = target.SharedMaterial;
        var preview = new GameObject("preview");
        var previewRenderer = preview.AddComponent<MeshRenderer>();
        // The flag makes this renderer follow the profile live, unlike the task's own targets.
        preview.AddComponent<TargetRenderer>().ignorePurchase = true;
        // One frame with the old looks first, so that the change below reaches a preview already
        // in use.
        run.Frames(1);

        var changed = new Color(0.9f, 0.1f, 0.1f, 1f);
        run.Profile.targetTexture = TargetTexture.Plasma;
        run.Profile.targetColor = changed;
        run.Profile.targetIntensity = 3f;
        run.Frames(1);
        Assert.Equal(changed * 3f, previewRenderer.SharedMaterial!.Color);
        // Both checks are needed: the same material object could still have been recoloured in
        // place.
        Assert.Same(before, target.SharedMaterial);
        Assert.Equal(Chosen, target.SharedMaterial!.Color);

        // The next scene is built with the looks chosen before this one was unloaded.
        run.World.Scenes.Load(GameScenes.Play);
        run.Frames(1);
        run.StartTask();
        // The target is fetched again, since the earlier one belonged to the scene that was
        // unloaded.
        Assert.Equal(changed * 3f, Target.active[0].GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
    }
}
