/*
 * Holds the GLSL source for three jobs: drawing lit surfaces, drawing depth alone, and smoothing
 * edges in a finished picture. The lit vertex stage hands position, normal and a light-space
 * position to the lit fragment stage, which compares that last one with a depth texture to find
 * sun shadow. The smoothing stage reads colours that are already tone mapped, blurs along the edge
 * direction found from four diagonal neighbours, and keeps the narrower blur when the wider one
 * leaves their brightness range. Stages are joined by matching in and out names and uniforms are
 * found by name, so a rename inside a string must be repeated wherever that name is used; the C#
 * compiler checks none of it.
 */
namespace OutOfSight.Platform.Raylib.Rendering;

/// <summary>The GLSL 330 programs of the renderer.</summary>
internal static class Shaders
{
    /// <summary>
    /// The shader text is not interpolated, so LitFragment repeats this 16 as a literal in its
    /// three light arrays and its loop bound. Change all of them together. A lightCount above 16
    /// lights the surface with just the first 16 entries, since the loop ends there.
    /// </summary>
    public const int MaxLights = 16;

    /// <summary>
    /// The shadow lookup position is moved along the world normal by shadowNormalOffset before
    /// lightVP is applied, which keeps a surface from shading itself; gl_Position uses the unmoved
    /// vertex, so the drawn shape does not change. The normal goes in with w = 0 so that a
    /// translation in matNormal cannot affect it. fragShadow stays undivided here because the
    /// division by w has to come after interpolation, in the fragment stage.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform float texScale;
        uniform float shadowNormalOffset;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragShadow;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * texScale;
            fragColor = vertexColor;
            fragNormal = n;
            fragShadow = lightVP * vec4(world.xyz + n * shadowNormalOffset, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light is summed in linear space: base colour is decoded with power 2.2, then fog, tone
    /// mapping and encoding follow in that order. Unlit surfaces return before all this, so they
    /// take emission in encoded space, while lit ones take emissionLinear. With shadowTaps 4,
    /// offsets are -1.5, -0.5, 0.5 and 1.5 steps; with 1, the single offset is 0; it must be at
    /// least 1, as the sum is divided by its square. Points outside the shadow map count as lit.
    /// Lamp falloff at half range is (1 - 0.25)² = 0.5625 and reaches 0 at full range, so skipping
    /// farther lamps leaves no visible edge. sunDir must be unit length, as it is not normalised
    /// here.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragShadow;
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 emission;
        uniform vec3 emissionLinear;
        uniform int unlit;
        uniform int receiveShadows;
        uniform int shadowsOn;
        uniform float shadowTexel;
        uniform float shadowSoftness;
        uniform int shadowTaps;
        uniform float shadowStrength;
        uniform int lightCount;
        uniform vec4 lightPosRange[16];
        uniform vec4 lightColorType[16];
        uniform vec4 lightDirCos[16];
        uniform int fogOn;
        uniform vec3 fogColor; // linear
        uniform float fogDensity;
        out vec4 finalColor;

        float sunShadow(vec3 n, vec3 l)
        {
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0006 + 0.0015 * (1.0 - clamp(dot(n, l), 0.0, 1.0));
            // shadowTaps samples a side (4, or 1 on a software renderer) over the same spread; each sample
            // compares four texels and blends the answers, so even one gives a smooth edge
            float spread = shadowTaps > 1 ? 3.0 / float(shadowTaps - 1) : 0.0;
            float r = shadowTexel * shadowSoftness * spread;
            float centre = 0.5 * float(shadowTaps - 1);
            float lit = 0.0;
            for (int y = 0; y < shadowTaps; y++)
                for (int x = 0; x < shadowTaps; x++)
                {
                    vec2 o = (vec2(float(x), float(y)) - centre) * r;
                    lit += texture(shadowMap, vec3(p.xy + o, p.z - bias));
                }
            lit /= float(shadowTaps * shadowTaps);
            return mix(1.0, lit, shadowStrength);
        }

        vec3 toneMap(vec3 x)
        {
            // a filmic curve that keeps colours saturated and rolls highlights off gently
            x *= 1.05;
            return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
        }

        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 base = texel * colDiffuse * fragColor;
            vec3 albedo = pow(base.rgb, vec3(2.2));
            if (unlit == 1)
            {
                finalColor = vec4(base.rgb + emission, base.a);
                return;
            }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            float hemi = n.y * 0.5 + 0.5;
            vec3 light = mix(ambientGround, ambientSky, hemi);
            vec3 specular = vec3(0.0);

            if (dot(sunColor, sunColor) > 0.0)
            {
                vec3 l = -sunDir;
                float ndl = max(dot(n, l), 0.0);
                float s = (shadowsOn == 1 && receiveShadows == 1) ? sunShadow(n, l) : 1.0;
                light += sunColor * ndl * s;
                vec3 h = normalize(l + v);
                specular += sunColor * pow(max(dot(n, h), 0.0), 48.0) * 0.25 * s * step(0.0, ndl);
            }

            for (int i = 0; i < 16; i++)
            {
                if (i >= lightCount) break;
                vec3 toLight = lightPosRange[i].xyz - fragPosition;
                float dist = length(toLight);
                float range = lightPosRange[i].w;
                if (dist >= range) continue;
                vec3 l = toLight / max(dist, 1e-4);
                float q = dist / range;
                float att = (1.0 - q * q);
                att *= att;
                if (lightColorType[i].w > 1.5)
                {
                    float cosOuter = lightDirCos[i].w;
                    float cosInner = mix(cosOuter, 1.0, 0.25);
                    att *= smoothstep(cosOuter, cosInner, dot(-l, lightDirCos[i].xyz));
                }
                float ndl = max(dot(n, l), 0.0);
                light += lightColorType[i].rgb * ndl * att;
                vec3 h = normalize(l + v);
                specular += lightColorType[i].rgb * pow(max(dot(n, h), 0.0), 48.0) * 0.25 * att * step(0.0, ndl);
            }

            vec3 color = albedo * light + specular + emissionLinear;
            if (fogOn == 1)
            {
                float f = exp(-fogDensity * length(viewPos - fragPosition));
                color = mix(fogColor, color, clamp(f, 0.0, 1.0));
            }
            color = toneMap(color);
            finalColor = vec4(pow(color, vec3(1.0 / 2.2)), base.a);
        }
        """;

    /// <summary>
    /// Needs positions alone, so meshes can be drawn without normals, colours or texture
    /// coordinates. For the result to serve as the map sunShadow compares against, mvp must combine
    /// the model matrix with the same light matrix that LitVertex receives as lightVP; otherwise
    /// the stored and compared depths would not line up.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour is a constant and carries no information; the useful result is the depth the
    /// graphics card writes by itself, since gl_FragDepth is not set. No texture is read and
    /// nothing is discarded, so see-through texels leave depth just as solid ones do.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Fast approximate anti-aliasing over the finished picture.</summary>
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 rgbM = texture(texture0, uv).rgb;
            vec3 rgbNW = texture(texture0, uv + vec2(-1.0, -1.0) * texelSize).rgb;
            vec3 rgbNE = texture(texture0, uv + vec2(1.0, -1.0) * texelSize).rgb;
            vec3 rgbSW = texture(texture0, uv + vec2(-1.0, 1.0) * texelSize).rgb;
            vec3 rgbSE = texture(texture0, uv + vec2(1.0, 1.0) * texelSize).rgb;
            float lM = luma(rgbM), lNW = luma(rgbNW), lNE = luma(rgbNE), lSW = luma(rgbSW), lSE = luma(rgbSE);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), ((lNW + lSW) - (lNE + lSE)));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * texelSize;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(b);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;
}
