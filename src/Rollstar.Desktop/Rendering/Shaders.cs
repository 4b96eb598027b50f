namespace Rollstar.Desktop.Rendering;

/// <summary>The renderer's GLSL 330 programs.</summary>
internal static class Shaders
{
    /// <summary>How every vertex program begins: the version line (variants put their defines right after it),
    /// raylib's vertex attributes and its three matrices.</summary>
    const string VertexInputs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        """;

    /// <summary>A plain vertex program that hands the world position, normal, texture coordinates and colour to
    /// a fragment program that lights each pixel (the render benchmark's raw side draws with it).</summary>
    public const string LitVertex = VertexInputs + """
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        // Every variant puts a vertex at exactly the same depth, so a second draw of a mesh can replace the first.
        invariant gl_Position;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>What a draw's material needs from the lit program. Each combination is its own compiled variant,
    /// so a fragment only pays for what it shows: a plain surface skips the texture fetch and the highlight.</summary>
    [Flags]
    public enum LitFeatures
    {
        None = 0,
        /// <summary>The material has a texture.</summary>
        Texture = 1,
        /// <summary>The material has a highlight (specular above zero).</summary>
        Specular = 2,
        /// <summary>Flat colour: no light, no highlight, no shadow (emissive and fog still apply).</summary>
        Unlit = 4,
    }

    /// <summary>The most bodies that cast a shadow in one frame (the nearest the camera).</summary>
    public const int MaxShadowCasters = 8;

    /// <summary>The lines that switch on a variant's parts, put after the version line of both its programs.</summary>
    static string Defines(LitFeatures features)
    {
        var defines = new System.Text.StringBuilder();
        if (features.HasFlag(LitFeatures.Texture)) defines.Append("#define USE_TEXTURE\n");
        if (features.HasFlag(LitFeatures.Unlit)) defines.Append("#define UNLIT\n");
        else if (features.HasFlag(LitFeatures.Specular)) defines.Append("#define SPECULAR\n");
        return defines.ToString();
    }

    /// <summary>The lit vertex program with the given features compiled in.</summary>
    public static string LitVertexWith(LitFeatures features)
        => LitShadedVertex.Replace("#version 330\n", "#version 330\n" + Defines(features));

    /// <summary>The lit fragment program with the given features compiled in.</summary>
    public static string LitFragmentWith(LitFeatures features)
        => LitFragment.Replace("#version 330\n", "#version 330\n" + Defines(features));

    /// <summary>The light that is the same all over a face, worked out once a vertex: hemispheric ambient and
    /// wrapped diffuse from one sun depend only on the normal, and the track is built of flat faces, so a face's
    /// three vertices carry the same light and every pixel between them gets it exactly. The view vector (camera
    /// minus position) also goes per vertex: it varies linearly across a face, so each pixel's interpolated vector
    /// is its own, and its length gives the fog.</summary>
    public const string LitShadedVertex = VertexInputs + """
        uniform vec4 colDiffuse;
        uniform vec3 wrapDir;
        uniform vec3 lightColor;
        uniform vec3 ambientMid;
        uniform vec3 ambientHalf;
        uniform vec3 viewPos;
        out vec3 fragEye;
        out vec4 fragColor;
        #ifdef USE_TEXTURE
        out vec2 fragTexCoord;
        #endif
        #ifdef SPECULAR
        out vec3 fragNormal;
        #endif
        // Every variant puts a vertex at exactly the same depth, so a second draw of a mesh can replace the first.
        invariant gl_Position;
        void main()
        {
            fragEye = viewPos - vec3(matModel * vec4(vertexPosition, 1.0));
            vec4 base = colDiffuse * vertexColor;
        #ifdef USE_TEXTURE
            fragTexCoord = vertexTexCoord;
        #endif
        #ifdef UNLIT
            fragColor = base;
        #else
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float facing = dot(n, wrapDir);
        #ifdef SPECULAR
            // No highlight on a side turned away from the sun: its normal goes on as zero.
            fragNormal = n * step(0.0, facing);
        #endif
            // Wrapped diffuse, (n.l + 0.2) / 1.2: wrapDir is the light's way already divided by 1.2.
            float wrapped = max(facing + (0.2 / 1.2), 0.0);
            // The ground colour below blending to the sky colour above, as their mean plus n.y times half
            // their difference.
            vec3 hemi = ambientMid + ambientHalf * n.y;
            fragColor = vec4(base.rgb * (hemi + lightColor * wrapped), base.a);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>What varies inside a face, per pixel: the texture, the Blinn-Phong highlight, emissive, and
    /// distance fog toward the horizon. Each part is compiled in only where a draw needs it (see
    /// <see cref="LitFeatures"/>); a part left out contributes exactly nothing to that draw (no texture multiplies
    /// by white, no highlight adds zero), so every variant draws what the whole program would. Shadows are drawn
    /// over it afterwards (see <see cref="ShadowVertex"/>).</summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragEye;
        in vec4 fragColor;
        #ifdef USE_TEXTURE
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float texScale;
        #endif
        #ifdef SPECULAR
        in vec3 fragNormal;
        uniform vec2 specular;
        uniform vec3 lightColor;
        #endif
        uniform vec3 lightDir;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 emissive;
        out vec4 finalColor;
        void main()
        {
            float eye2 = dot(fragEye, fragEye);
            float invDist = inversesqrt(eye2);
            float dist = eye2 * invDist;
            vec3 col = fragColor.rgb;
            float alpha = fragColor.a;
        #ifdef USE_TEXTURE
            vec4 texel = texture(texture0, fragTexCoord * texScale);
            col *= texel.rgb;
            alpha *= texel.a;
        #endif
        #ifdef SPECULAR
            // n.h, the normal and the half way between the eye and the light both brought to length 1 by one
            // inverse square root; a zero normal (turned from the sun) gives 0 and so no highlight.
            vec3 h = fragEye * invDist - lightDir;
            float nh = dot(fragNormal, h) * inversesqrt(max(dot(fragNormal, fragNormal) * dot(h, h), 1e-12));
            // The highlight's falloff, x^s, as e^(s (x - 1)): within a hundredth of it for the game's shininess
            // (24 to 64), and one exp2 where pow takes a log2 as well. specular.y is s / ln 2.
            float highlight = exp2(specular.y * (max(nh, 0.0) - 1.0)) * specular.x;
            col += lightColor * highlight;
        #endif
            col += emissive;

            // fogRange: one over the fog's depth, and minus its start over its depth (both set per frame).
            float fog = clamp(dist * fogRange.x + fogRange.y, 0.0, 1.0);
            fog = fog * fog * (3.0 - 2.0 * fog);
            finalColor = vec4(mix(col, fogColor, fog), alpha);
        }
        """;

    /// <summary>The shadow decal's vertices: the receiver's own, at exactly the depth its lit draw put them (so
    /// the depth test, less or equal, lets the decal onto the receiver's visible pixels only), with the world
    /// position, the colour the lit program gave the face (its material and vertex colour under the ambient and
    /// the sun) and the part of it a shadow can take away: 0.35 of the ambient and all of the sun.</summary>
    public const string ShadowVertex = VertexInputs + """
        uniform vec4 colDiffuse;
        uniform vec3 wrapDir;
        uniform vec3 lightColor;
        uniform vec3 ambientMid;
        uniform vec3 ambientHalf;
        out vec3 fragPosition;
        out vec3 fragLit;
        out vec3 fragShadowable;
        invariant gl_Position;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float wrapped = max(dot(n, wrapDir) + (0.2 / 1.2), 0.0);
            vec3 hemi = ambientMid + ambientHalf * n.y;
            vec3 direct = lightColor * wrapped;
            vec3 base = colDiffuse.rgb * vertexColor.rgb;
            fragLit = base * (hemi + direct);
            fragShadowable = base * (hemi * 0.35 + direct);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>One caster's soft round shadow, cast along the sun's direction, as a factor the pixel already
    /// drawn is multiplied by (the blend multiplies): 1 where the shadow does not fall. The shadow is deepest on
    /// the caster's axis and softens outward and with the distance t beyond the caster; a point is darkened only
    /// beyond the caster along the light, so a body does not shadow its own surface. The factor is the shadowed
    /// colour over the lit one, each as the screen holds it (at most 1): a channel lit past full keeps more of
    /// its brightness in shadow, as it would have drawn in one pass. The fog over the receiver thins the shadow
    /// as it thins the receiver's own colour.</summary>
    public const string ShadowFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragLit;
        in vec3 fragShadowable;
        uniform vec4 caster;
        uniform vec3 lightDir;
        uniform float shadowStrength;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec3 d = fragPosition - caster.xyz;
            float r = caster.w;
            float t = dot(d, lightDir);
            float off = length(d - t * lightDir);
            // Nothing at or before 0.6 r along the light, where the second smoothstep is 0 (t is kept from going
            // below 0 in the rest, so nothing there divides by zero).
            float tp = max(t, 0.0);
            float s = (1.0 - smoothstep(r * 0.5, r + 0.1 * tp, off)) * smoothstep(r * 0.6, r * 1.05, t) / (1.0 + 0.12 * tp);
            vec3 lit = min(fragLit, vec3(1.0));
            vec3 shadowed = min(fragLit - fragShadowable * (shadowStrength * s), vec3(1.0));
            vec3 keep = shadowed / max(lit, vec3(1e-3));
            float fog = clamp(length(viewPos - fragPosition) * fogRange.x + fogRange.y, 0.0, 1.0);
            fog = fog * fog * (3.0 - 2.0 * fog);
            finalColor = vec4(mix(keep, vec3(1.0), fog), 1.0);
        }
        """;

    /// <summary>The sky's corners: a quad given straight in clip space at the far plane (depth 1), so with the
    /// depth test on it only reaches pixels no geometry covered. Each corner carries its view ray; rays of a
    /// perspective camera vary linearly across the screen, so the interpolated ray is each pixel's own.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 invViewProj;
        out vec3 viewRay;
        void main()
        {
            vec4 far = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            vec4 near = invViewProj * vec4(vertexPosition.xy, -1.0, 1.0);
            viewRay = far.xyz / far.w - near.xyz / near.w;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    /// <summary>The sky: a gradient from the horizon colour up to the overhead colour along each pixel's view
    /// direction, a haze below the horizon and a glow around the sun.</summary>
    public const string SkyFragment = """
        #version 330
        in vec3 viewRay;
        uniform vec3 horizon;
        uniform vec3 zenith;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(viewRay);
            float h = dir.y;
            // Above the horizon toward the zenith by h^0.55, below it toward a darker haze by (-h)^0.6: one pow
            // and one mix, with the exponent and the far colour picked by the side.
            bool up = h > 0.0;
            vec3 col = mix(horizon, up ? zenith : horizon * 0.92, pow(abs(h), up ? 0.55 : 0.6));
            // The sun's glow, s^24 and s^600 (= (s^24)^25), by squaring rather than pow.
            float s = max(dot(dir, -sunDir), 0.0);
            float s3 = s * s * s;
            float s6 = s3 * s3;
            float s12 = s6 * s6;
            float s24 = s12 * s12;
            float s48 = s24 * s24;
            float s96 = s48 * s48;
            float s192 = s96 * s96;
            float s384 = s192 * s192;
            float s600 = s384 * s192 * s24;
            col += sunColor * (s600 * 1.2 + s24 * 0.18);
            finalColor = vec4(col, 1.0);
        }
        """;
}
