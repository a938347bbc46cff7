/*
 * Holds the GLSL for lit meshes, sprites, the 2D canvas and the full-screen passes, ready to be
 * compiled in vertex and fragment pairs. Stages meet through matching out and in names, so a
 * rename has to be made on both sides. The layout locations fix which attribute slot a vertex
 * buffer must feed. FullScreenVertex supplies the vUv that BlurFragment and CompositeFragment both
 * read.
 */
namespace Sightrix.Engine.Gl;

/// <summary>GLSL 3.30 sources of the backend.</summary>
internal static class Shaders
{
    /// <summary>
    /// The model matrix is a vertex attribute, so it can differ per instance within one draw; as a
    /// mat4 it fills locations 3 to 6. Normals go through the inverse transpose, which keeps them
    /// at right angles to the surface under uneven scale. Their length is not kept, so the fragment
    /// stage normalizes them.
    /// </summary>
    public const string MeshVertex = """
        #version 330 core
        layout(location = 0) in vec3 aPos;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec2 aUv;
        layout(location = 3) in mat4 aModel;
        uniform mat4 uViewProj;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUv;
        void main() {
            vec4 w = aModel * vec4(aPos, 1.0);
            vWorld = w.xyz;
            vNormal = transpose(inverse(mat3(aModel))) * aNormal;
            vUv = aUv;
            gl_Position = uViewProj * w;
        }
        """;

    /// <summary>
    /// uLightDir is the way the light travels, hence the minus signs. Back faces flip the normal so
    /// both sides are lit. Ambient runs from 0.6 for a normal facing down to 1.0 facing up. Unlit
    /// surfaces skip the lighting but still take glow, spill and fog. Spill must come before the
    /// final clamp: (2, 0.5, 0) has peak 2 and weight 0.35, giving (2, 1.025, 0.7), shown as (1, 1,
    /// 0.7). Fog keeps exp(-uFog × distance) of the colour, about 0.37 at density 0.01 and distance
    /// 100. Alpha is not multiplied into the colour.
    /// </summary>
    public const string MeshFragment = """
        #version 330 core
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        uniform vec4 uColor;
        uniform sampler2D uTex;
        uniform vec4 uTexST;
        uniform float uGlow;
        uniform int uUnlit;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform float uRim;
        uniform vec3 uCamPos;
        uniform vec3 uFogColor;
        uniform float uFog;
        out vec4 fragColor;
        void main() {
            vec2 uv = vUv * uTexST.xy + uTexST.zw;
            vec4 base = uColor * texture(uTex, vec2(uv.x, 1.0 - uv.y));
            vec3 col;
            vec3 v = normalize(uCamPos - vWorld);
            if (uUnlit == 1) {
                col = base.rgb;
            } else {
                vec3 n = normalize(vNormal);
                if (!gl_FrontFacing) n = -n;
                float ndl = max(dot(n, -uLightDir), 0.0);
                // Light from the sky side is a little brighter than from the ground side.
                vec3 amb = uAmbient * (0.8 + 0.2 * n.y);
                vec3 h = normalize(v - uLightDir);
                float spec = pow(max(dot(n, h), 0.0), 48.0) * 0.25;
                float edge = 1.0 - max(dot(n, v), 0.0);
                float rim = edge * edge * edge * uRim;
                col = base.rgb * (amb + uLightColor * ndl) + uLightColor * spec + rim * mix(vec3(1.0), base.rgb, 0.4);
            }
            col += base.rgb * uGlow;
            // Energy above 1 spills into the other channels, so strong glow turns towards white instead of clipping flat.
            float peak = max(col.r, max(col.g, col.b));
            if (peak > 1.0) col = mix(col, vec3(peak), clamp((peak - 1.0) * 0.35, 0.0, 0.8));
            if (uFog > 0.0) col = mix(uFogColor, col, exp(-uFog * length(uCamPos - vWorld)));
            fragColor = vec4(min(col, vec3(1.0)), base.a);
        }
        """;

    /// <summary>
    /// Positions are already in world space, so there is no model matrix. aUvMode packs the uv in
    /// xy and the mode in z, which must be equal at a sprite's corners because it is interpolated.
    /// </summary>
    public const string SpriteVertex = """
        #version 330 core
        layout(location = 0) in vec3 aPos;
        layout(location = 1) in vec4 aColor;
        layout(location = 2) in vec3 aUvMode;
        uniform mat4 uViewProj;
        out vec4 vColor;
        out vec3 vUvMode;
        void main() {
            vColor = aColor;
            vUvMode = aUvMode;
            gl_Position = uViewProj * vec4(aPos, 1.0);
        }
        """;

    /// <summary>
    /// In spark mode d is 0 at the centre and 1 where the circle touches the sides, so the corners
    /// (d about 1.41) vanish. The factor 1.6 makes a solid core: with vertex alpha 1 the result
    /// stays at 1 up to d = 0.375, then falls to 0.8 at d = 0.5.
    /// </summary>
    public const string SpriteFragment = """
        #version 330 core
        in vec4 vColor;
        in vec3 vUvMode;
        out vec4 fragColor;
        void main() {
            vec4 c = vColor;
            if (vUvMode.z > 0.5) {
                // A soft round spark rather than a square.
                float d = length(vUvMode.xy * 2.0 - 1.0);
                c.a *= clamp(1.0 - d, 0.0, 1.0) * 1.6;
            }
            fragColor = vec4(min(c.rgb, vec3(1.0)), clamp(c.a, 0.0, 1.0));
        }
        """;

    /// <summary>
    /// Maps positions measured from the top left, y down, to clip space: on an 800 × 600 screen (0,
    /// 0) becomes (-1, 1) and (800, 600) becomes (1, -1). aLocal is the offset from the rectangle's
    /// centre, from which the fragment stage takes a signed distance d to the rounded edge.
    /// Coverage is 0.5 at d = 0 and fades over one unit; an outline of 2 keeps d = -1 and drops d =
    /// -3.
    /// </summary>
    public const string CanvasVertex = """
        #version 330 core
        layout(location = 0) in vec2 aPos;
        layout(location = 1) in vec2 aUv;
        layout(location = 2) in vec4 aColor;
        layout(location = 3) in vec2 aLocal;
        layout(location = 4) in vec4 aShape;
        uniform vec2 uScreen;
        out vec2 vUv;
        out vec4 vColor;
        out vec2 vLocal;
        out vec4 vShape;
        void main() {
            vUv = aUv; vColor = aColor; vLocal = aLocal; vShape = aShape;
            gl_Position = vec4(aPos.x / uScreen.x * 2.0 - 1.0, 1.0 - aPos.y / uScreen.y * 2.0, 0.0, 1.0);
        }
        """;

    // vShape: half width, half height, corner radius, outline; mode is in vUv for rects (u = -1).
    public const string CanvasFragment = """
        #version 330 core
        in vec2 vUv;
        in vec4 vColor;
        in vec2 vLocal;
        in vec4 vShape;
        uniform sampler2D uTex;
        uniform int uMode;
        out vec4 fragColor;
        float roundBox(vec2 p, vec2 b, float r) {
            vec2 q = abs(p) - b + vec2(r);
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }
        void main() {
            vec4 c = vColor;
            if (vUv.x < -0.5) {
                float r = min(vShape.z, min(vShape.x, vShape.y));
                float d = roundBox(vLocal, vShape.xy, r);
                float a = clamp(0.5 - d, 0.0, 1.0);
                if (vShape.w > 0.0) a *= clamp(0.5 + d + vShape.w, 0.0, 1.0);
                c.a *= a;
            } else if (uMode == 2) {
                c.a *= texture(uTex, vUv).r;
            } else {
                c *= texture(uTex, vUv);
            }
            if (c.a <= 0.0) discard;
            fragColor = c;
        }
        """;

    /// <summary>
    /// Needs no vertex buffer: ids 0, 1 and 2 give p = (0, 0), (2, 0) and (0, 2), one triangle
    /// reaching from -1 to 3 in clip space. It covers the whole window, where vUv runs from 0 to 1,
    /// without a diagonal seam.
    /// </summary>
    public const string FullScreenVertex = """
        #version 330 core
        out vec2 vUv;
        void main() {
            vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
            vUv = p;
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Five reads stand for nine taps: an offset such as 1.38 falls between texels 1 and 2, and
    /// linear filtering blends them in the right proportion. The texture must therefore be sampled
    /// linearly and uStep be one texel along the axis. The weights add up to 1, which keeps
    /// brightness. A blur in both directions takes a second pass along the other axis.
    /// </summary>
    public const string BlurFragment = """
        #version 330 core
        in vec2 vUv;
        uniform sampler2D uTex;
        uniform vec2 uStep;
        out vec4 fragColor;
        void main() {
            // Nine taps with Gaussian weights along one axis.
            vec4 s = texture(uTex, vUv) * 0.2270270270;
            s += (texture(uTex, vUv + uStep * 1.3846153846) + texture(uTex, vUv - uStep * 1.3846153846)) * 0.3162162162;
            s += (texture(uTex, vUv + uStep * 3.2307692308) + texture(uTex, vUv - uStep * 3.2307692308)) * 0.0702702703;
            fragColor = s;
        }
        """;

    /// <summary>
    /// uAmount is the share of the blurred picture; at 1 or more the sharp one is not read. Layer 1
    /// is mixed after layer 0 and so lies over it. A tint alpha of 0 skips its layer.
    /// </summary>
    public const string CompositeFragment = """
        #version 330 core
        in vec2 vUv;
        uniform sampler2D uSharp;
        uniform sampler2D uBlurred;
        uniform float uAmount;
        // Full-window 2D layers over the scene, each a texture (white for a flat colour) times a tint, mixed by
        // its alpha as blending would; their rows start at the top of the window.
        uniform sampler2D uLayerTex0;
        uniform sampler2D uLayerTex1;
        uniform vec4 uLayerTint0;
        uniform vec4 uLayerTint1;
        out vec4 fragColor;
        void main() {
            vec3 c = texture(uBlurred, vUv).rgb;
            if (uAmount < 1.0) c = mix(texture(uSharp, vUv).rgb, c, uAmount);
            vec2 top = vec2(vUv.x, 1.0 - vUv.y);
            if (uLayerTint0.a > 0.0) { vec4 l = texture(uLayerTex0, top) * uLayerTint0; c = mix(c, l.rgb, l.a); }
            if (uLayerTint1.a > 0.0) { vec4 l = texture(uLayerTex1, top) * uLayerTint1; c = mix(c, l.rgb, l.a); }
            fragColor = vec4(c, 1.0);
        }
        """;
}
