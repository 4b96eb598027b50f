namespace Rollstar.Desktop.Rendering;

/// <summary>The renderer's GLSL 330 programs.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Hemispheric ambient, wrapped diffuse and Blinn-Phong specular from one sun, soft shadows cast
    /// along the sun's direction by up to eight round casters, emissive, and distance fog toward the horizon.</summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 emissive;
        uniform float unlit;
        uniform vec2 specular;
        uniform float texScale;
        uniform float useTexture;
        uniform int shadowCount;
        uniform vec4 shadows[8];
        uniform float shadowStrength;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            if (useTexture > 0.5) base *= texture(texture0, fragTexCoord * texScale);
            vec3 n = normalize(fragNormal);
            vec3 toLight = -lightDir;
            vec3 toEye = normalize(viewPos - fragPosition);

            float shadow = 1.0;
            for (int i = 0; i < shadowCount; i++)
            {
                vec3 d = fragPosition - shadows[i].xyz;
                float r = shadows[i].w;
                float t = dot(d, lightDir);
                // Only beyond the caster along the light: a body does not shadow its own surface.
                if (t > r * 0.6)
                {
                    float off = length(d - t * lightDir);
                    float s = 1.0 - smoothstep(r * 0.5, r * 1.0 + 0.1 * t, off);
                    s *= smoothstep(r * 0.6, r * 1.05, t) / (1.0 + 0.12 * t);
                    shadow = min(shadow, 1.0 - shadowStrength * s);
                }
            }

            float wrapped = max((dot(n, toLight) + 0.2) / 1.2, 0.0);
            vec3 hemi = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 h = normalize(toLight + toEye);
            float highlight = pow(max(dot(n, h), 0.0), specular.y) * specular.x * step(0.0, dot(n, toLight));
            vec3 lit = base.rgb * (hemi * mix(1.0, shadow, 0.35) + lightColor * wrapped * shadow) + lightColor * highlight * shadow;
            vec3 col = mix(lit, base.rgb, unlit) + emissive;

            float dist = length(viewPos - fragPosition);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fog = fog * fog * (3.0 - 2.0 * fog);
            finalColor = vec4(mix(col, fogColor, fog), base.a);
        }
        """;

    /// <summary>The sky: a gradient from the horizon colour up to the overhead colour along each pixel's view
    /// direction, a haze below the horizon and a glow around the sun.</summary>
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform mat4 invViewProj;
        uniform vec2 screenSize;
        uniform vec3 horizon;
        uniform vec3 zenith;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
            vec4 far = invViewProj * vec4(ndc, 1.0, 1.0);
            vec4 near = invViewProj * vec4(ndc, -1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w - near.xyz / near.w);
            float h = dir.y;
            vec3 col = h > 0.0 ? mix(horizon, zenith, pow(h, 0.55)) : mix(horizon, horizon * 0.92, pow(-h, 0.6));
            float s = max(dot(dir, -sunDir), 0.0);
            col += sunColor * (pow(s, 600.0) * 1.2 + pow(s, 24.0) * 0.18);
            finalColor = vec4(col, 1.0);
        }
        """;
}
