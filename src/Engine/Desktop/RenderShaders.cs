namespace Morrowveil.Engine.Desktop;

/// <summary>
/// The GLSL 330 programs of the scene renderer: one forward-lit program for every mesh (ambient, one
/// directional light, up to <see cref="MaxLights"/> point or spot lights, exponential fog, a procedural
/// texture, emission), one for particle sprites, one that writes only depth and one of flat colour. The
/// lit program takes the draw's light counts as uniforms: two programs (with and without highlights)
/// serve every draw and are compiled once at start. Static batches bring the static lights baked at their vertices (see
/// <see cref="LightBaker"/>), the strongest one scaled by its flicker of the frame. Colours of the scene are given as seen on screen; the lit program squares them into linear light, lights, tone-maps and takes the root back.
/// </summary>
internal static class RenderShaders
{
    public const int MaxLights = 16;

    /// <summary>The lit programs' vertex program; it also lights the vertices of static batches with their baked light.</summary>
    public static readonly string LitVertex = LitVertexSource.Replace("BAKED_SLOTS", LightBaker.Slots.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private const string LitVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;    // baked light: rgb the steady lights, w the slot of the strongest one
        in vec2 vertexTexCoord2;  // the strongest baked light's weights: x diffuse, y highlight

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform int mapWorld;     // 1: project the texture along the main axis in the object's scaled space
        uniform vec3 objScale;
        uniform vec2 texScale;
        uniform float baked;      // 1: the draw's vertices carry baked light
        uniform vec4 bakedColor[BAKED_SLOTS];  // the baked lights' linear colour times this frame's intensity (flicker)
        uniform vec4 bakedPos[BAKED_SLOTS];
        uniform vec3 ambient;     // linear
        uniform vec3 dirDirection;
        uniform vec3 dirColor;    // linear
        uniform vec3 viewPos;
        uniform float twoSided;
        uniform vec4 matParams;   // x unlit

        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragBaked;       // baked diffuse light, linear
        out vec3 fragBakedDir;    // towards the strongest baked light
        out vec3 fragBakedHigh;   // its light for the highlight
        out vec3 fragLight;       // the diffuse light that needs no pixel of its own: ambient, the directional light, the baked lights
        out vec4 fragTint;        // the vertex colour in linear light times that light (unlit: alone), and its alpha
        invariant gl_Position;

        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            vec2 uv = vertexTexCoord;
            if (mapWorld == 1)
            {
                vec3 p = vertexPosition * objScale;
                vec3 a = abs(vertexNormal);
                if (a.x >= a.y && a.x >= a.z) uv = vec2(p.z, -p.y);
                else if (a.y >= a.z) uv = vec2(p.x, p.z);
                else uv = vec2(p.x, -p.y);
            }
            fragUV = uv * texScale;
            fragColor = vertexColor;
            fragBaked = vec3(0.0);
            fragBakedDir = vec3(0.0, 1.0, 0.0);
            fragBakedHigh = vec3(0.0);
            if (baked > 0.5)
            {
                int slot = clamp(int(vertexTangent.w + 0.5), 0, BAKED_SLOTS - 1);
                vec3 strongest = bakedColor[slot].rgb;
                fragBaked = vertexTangent.rgb + strongest * vertexTexCoord2.x;
                fragBakedDir = bakedPos[slot].xyz - fragPos;
                fragBakedHigh = strongest * vertexTexCoord2.y;
            }
            // the ambient light and the directional light are the same at every point of a flat face, and a
            // curved one shows no difference worth a pixel's work: lit here, with the baked light
            vec3 n = normalize(fragNormal);
            if (twoSided > 0.5 && dot(n, viewPos - fragPos) < 0.0) n = -n;
            fragLight = ambient * (0.7 + 0.3 * n.y) + dirColor * max(dot(n, -dirDirection), 0.0) + fragBaked;
            vec3 tint = vertexColor.rgb * vertexColor.rgb;
            fragTint = vec4(matParams.x < 0.5 ? tint * fragLight : tint, vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Most point lights, and apart most spot lights, on one draw of the lit program (its arrays hold both).</summary>
    public const int MaxPointLights = MaxLights / 2;

    /// <summary>
    /// The lit fragment program with or without highlights, for any count of lights: the draw sets
    /// <c>pointCount</c> and <c>spotCount</c>, so that one program serves every draw. Point lights sit in
    /// the slots from 0, spot lights from <see cref="MaxPointLights"/>. With <paramref name="guarded"/>
    /// the loops have fixed lengths and stop at the counts (the compiler unrolls them and every slot's
    /// index is a constant); without, they run to the counts.
    /// </summary>
    public static string LitFragment(bool highlights, bool guarded = true)
    {
        var h = highlights ? "2" : "0";
        var src = LitFragmentSource.Replace("HIGHLIGHTS", h).Replace("LIGHT_SLOTS", MaxLights.ToString(Inv));
        if (guarded)
            return src.Replace("SHINY_DECL", "").Replace("SHINY_END", h)
                .Replace("POINT_END", MaxPointLights.ToString(Inv)).Replace("GUARD_POINT", "if (i >= pointCount) break;")
                .Replace("SPOT_END", (MaxLights - MaxPointLights).ToString(Inv)).Replace("GUARD_SPOT", "if (k >= spotCount) break;")
                .Replace("SPOT_BASE", MaxPointLights.ToString(Inv));
        return src.Replace("SHINY_DECL", "int shiny = min(" + h + ", pointCount);").Replace("SHINY_END", "shiny")
            .Replace("POINT_END", "pointCount").Replace("GUARD_POINT", "")
            .Replace("SPOT_END", "spotCount").Replace("GUARD_SPOT", "")
            .Replace("SPOT_BASE", MaxPointLights.ToString(Inv));
    }

    /// <summary>
    /// The lit fragment program for exactly <paramref name="points"/> point lights followed by
    /// <paramref name="spots"/> spot lights (loops of fixed length unroll), with or without highlights:
    /// the older way, one program per count, kept for the benchmark's comparison.
    /// </summary>
    public static string LitFragment(int points, int spots, bool highlights) => LitFragmentSource
        .Replace("HIGHLIGHTS", highlights ? "2" : "0")
        .Replace("SHINY_DECL", "")
        .Replace("SHINY_END", Math.Min(highlights ? 2 : 0, points).ToString(Inv))
        .Replace("POINT_END", points.ToString(Inv))
        .Replace("GUARD_POINT", "")
        .Replace("SPOT_END", spots.ToString(Inv))
        .Replace("GUARD_SPOT", "")
        .Replace("SPOT_BASE", points.ToString(Inv))
        .Replace("LIGHT_SLOTS", Math.Max(1, points + spots).ToString(Inv));

    /// <summary>
    /// The fragment program of a surface that no light reaches per pixel (its static lights baked at its
    /// vertices, or none near): its light comes lit from the vertices, so that a pixel only takes the
    /// texture, the strongest baked light's highlight (with <paramref name="highlights"/>), the tone
    /// mapping and the fog. It gives what the lit program gives with no lights.
    /// </summary>
    public static string VertexLitFragment(bool highlights) => VertexLitFragmentSource.Replace("HIGHLIGHTS", highlights ? "1" : "0");

    private const string VertexLitFragmentSource = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragTint;
        in vec3 fragBakedDir;
        in vec3 fragBakedHigh;

        uniform sampler2D texture0;
        uniform vec4 matColor;        // as seen, with alpha
        uniform vec3 matEmission;     // linear
        uniform vec4 matParams;       // x unlit, y specular strength, z specular power, w additive
        uniform float blended;
        uniform float twoSided;
        uniform vec3 viewPos;
        uniform vec4 fogParams;       // rgb as seen, w density
        uniform float exposure;

        out vec4 finalColor;

        void main()
        {
            vec4 tex = texture(texture0, fragUV);
            vec4 base = tex * matColor;
            // (texture × material × vertex colour)² × light, the vertex colour's square and the light in the tint
            vec3 col = (base.rgb * base.rgb) * fragTint.rgb;
            float alpha = base.a * fragTint.a;
            vec3 toEye = viewPos - fragPos;
            float eyeDist2 = max(dot(toEye, toEye), 1e-8);
            float invEye = inversesqrt(eyeDist2);
        #if HIGHLIGHTS
            vec3 n = normalize(fragNormal);
            if (twoSided > 0.5 && dot(n, toEye) < 0.0) n = -n;
            vec3 bl = fragBakedDir * inversesqrt(max(dot(fragBakedDir, fragBakedDir), 1e-8));
            float s = max(dot(n, normalize(bl + toEye * invEye)), 0.0);
            col += fragBakedHigh * (s / (matParams.z - matParams.z * s + s) * matParams.y);
        #endif
            col = (col + matEmission * (tex.rgb * tex.rgb)) * exposure;
            col = clamp((col * (2.51 * col + 0.03)) / (col * (2.43 * col + 0.59) + 0.14), 0.0, 1.0);
            col = sqrt(col);
            float fog = exp(-fogParams.w * (eyeDist2 * invEye));
            if (matParams.w > 0.5) col *= fog;
            else col = mix(fogParams.rgb, col, fog);
            if (blended > 0.5) finalColor = vec4(col * alpha, matParams.w > 0.5 ? 0.0 : alpha);
            else finalColor = vec4(col, alpha);
        }
        """;

    /// <summary>
    /// A lit fragment program that lights the ambient and directional light per pixel, as the vertex
    /// program does for the others (the benchmark's comparison).
    /// </summary>
    public static string StaticLightPerPixel(string fragment) => fragment.Replace("#define VERTEX_LIGHT 1", "#define VERTEX_LIGHT 0");

    /// <summary>
    /// The same program without the lights, for unlit surfaces (flames, glass, the moon's shafts): the
    /// software rasteriser would run the lit part for them too and throw it away.
    /// </summary>
    public static string UnlitFragment() => LitFragment(false, false).Replace("#define LIT 1", "#define LIT 0");

    private static readonly System.Globalization.CultureInfo Inv = System.Globalization.CultureInfo.InvariantCulture;

    // The software rasteriser runs both sides of every branch for a block of pixels, so the light loops
    // have none: a light out of range costs as much as one in range, and its weight simply comes out 0.
    private const string LitFragmentSource = """
        #version 330
        #define LIT 1
        #define VERTEX_LIGHT 1
        #define MAX_LIGHTS LIGHT_SLOTS
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragBaked;
        in vec3 fragBakedDir;
        in vec3 fragBakedHigh;
        in vec3 fragLight;

        uniform sampler2D texture0;
        uniform vec4 matColor;        // as seen, with alpha
        uniform vec3 matEmission;     // linear
        uniform vec4 matParams;       // x unlit, y specular strength, z specular power, w additive
        uniform float blended;        // 1: drawn over what is behind, with the colour multiplied by its alpha
        uniform float twoSided;
        uniform vec3 ambient;         // linear
        uniform vec3 viewPos;
        uniform vec4 fogParams;       // rgb as seen, w density
        uniform float exposure;
        uniform vec3 dirDirection;    // where the light travels
        uniform vec3 dirColor;        // linear
        uniform vec4 lightPos[MAX_LIGHTS];   // xyz, w = 1 / range^2; point lights first, then spot lights
        uniform vec4 lightColor[MAX_LIGHTS]; // linear rgb, w = spot sharpness
        uniform vec4 lightSpot[MAX_LIGHTS];  // xyz direction, w = cos of the cone's edge
        uniform int pointCount;
        uniform int spotCount;

        out vec4 finalColor;

        void main()
        {
            vec4 tex = texture(texture0, fragUV);
            vec4 base = tex * matColor * fragColor;
            vec3 albedo = base.rgb * base.rgb;
            vec3 col = albedo;
            vec3 toEye = viewPos - fragPos;
            float eyeDist2 = max(dot(toEye, toEye), 1e-8);
            float invEye = inversesqrt(eyeDist2);
        #if LIT
            if (matParams.x < 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (twoSided > 0.5 && dot(n, toEye) < 0.0) n = -n;
            #if VERTEX_LIGHT
                vec3 diffuse = fragLight;
            #else
                vec3 diffuse = ambient * (0.7 + 0.3 * n.y) + dirColor * max(dot(n, -dirDirection), 0.0) + fragBaked;
            #endif
                vec3 highlight = vec3(0.0);
                vec3 v = toEye * invEye;
                // the strongest baked light's highlight (its light is in the diffuse already)
                if (HIGHLIGHTS > 0)
                {
                    vec3 bl = fragBakedDir * inversesqrt(max(dot(fragBakedDir, fragBakedDir), 1e-8));
                    float s = max(dot(n, normalize(bl + v)), 0.0);
                    highlight += fragBakedHigh * (s / (matParams.z - matParams.z * s + s));
                }
                // highlights of the two strongest point lights only (they come first), and none on matt
                // surfaces: a loop of its own, so that the other lights' loop carries no highlight at all
                SHINY_DECL
                for (int i = 0; i < SHINY_END; i++)
                {
                    GUARD_POINT
                    // falloff (1 - x)^2 / (1 + 10 x) with x = d^2 / range^2; one inverse root gives both the
                    // 1 / d that normalises the light's direction and the division of the falloff
                    vec3 l = lightPos[i].xyz - fragPos;
                    float d2 = max(dot(l, l), 1e-8);
                    float x = d2 * lightPos[i].w;
                    float w = max(1.0 - x, 0.0);
                    float q = 1.0 + 10.0 * x;
                    float a = w * w * inversesqrt(d2 * q * q);   // falloff / d
                    diffuse += lightColor[i].rgb * (max(dot(n, l), 0.0) * a);
                    // Schlick's stand-in for pow(s, power): one division instead of a log and an exp
                    float s = max(dot(n, normalize(l * inversesqrt(d2) + v)), 0.0);
                    highlight += lightColor[i].rgb * (a * sqrt(d2) * s / (matParams.z - matParams.z * s + s));
                }
                for (int i = SHINY_END; i < POINT_END; i++)
                {
                    GUARD_POINT
                    vec3 l = lightPos[i].xyz - fragPos;
                    float d2 = max(dot(l, l), 1e-8);
                    float x = d2 * lightPos[i].w;
                    float w = max(1.0 - x, 0.0);
                    float q = 1.0 + 10.0 * x;
                    float a = w * w * inversesqrt(d2 * q * q);
                    diffuse += lightColor[i].rgb * (max(dot(n, l), 0.0) * a);
                }
                for (int k = 0; k < SPOT_END; k++)
                {
                    GUARD_SPOT
                    int i = SPOT_BASE + k;
                    vec3 l = lightPos[i].xyz - fragPos;
                    float d2 = max(dot(l, l), 1e-8);
                    float x = d2 * lightPos[i].w;
                    float w = max(1.0 - x, 0.0);
                    float a = w * w / (1.0 + 10.0 * x);
                    l *= inversesqrt(d2);
                    a *= clamp((dot(-l, lightSpot[i].xyz) - lightSpot[i].w) * lightColor[i].w, 0.0, 1.0);
                    diffuse += lightColor[i].rgb * (max(dot(n, l), 0.0) * a);
                    if (HIGHLIGHTS > 0)
                    {
                        float s = max(dot(n, normalize(l + v)), 0.0);
                        highlight += lightColor[i].rgb * (a * s / (matParams.z - matParams.z * s + s));
                    }
                }
                col = albedo * diffuse + highlight * matParams.y;
            }
        #endif
            col = (col + matEmission * (tex.rgb * tex.rgb)) * exposure;
            col = clamp((col * (2.51 * col + 0.03)) / (col * (2.43 * col + 0.59) + 0.14), 0.0, 1.0);
            col = sqrt(col);
            float fog = exp(-fogParams.w * (eyeDist2 * invEye));
            if (matParams.w > 0.5) col *= fog;
            else col = mix(fogParams.rgb, col, fog);
            // blended surfaces, covering and added alike, go out premultiplied under one blend state (one, one
            // minus alpha): an added one carries no alpha and so takes nothing away from what is behind it
            if (blended > 0.5) finalColor = vec4(col * base.a, matParams.w > 0.5 ? 0.0 : base.a);
            else finalColor = vec4(col, base.a);
        }
        """;

    /// <summary>Writes only depth: the solid surfaces are laid down first so that each pixel is lit once.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        invariant gl_Position;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(0.0);
        }
        """;

    /// <summary>Flat colour: the cheapest drawing of a surface (the benchmark's measure of the bare draw).</summary>
    public const string FlatFragment = """
        #version 330
        uniform vec4 flatColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = flatColor;
        }
        """;

    public const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec4 fogParams;
        out vec2 fragUV;
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            // a sprite is small next to the fog's reach: its corners' fog serves the whole quad
            fragFog = exp(-fogParams.w * length(vertexPosition - viewPos));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ParticleFragment = """
        #version 330
        in vec2 fragUV;
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 fogParams;
        uniform float additive;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragUV) * fragColor;
            if (additive > 0.5) c.rgb *= fragFog;
            else c.rgb = mix(fogParams.rgb, c.rgb, fragFog);
            // premultiplied, as the blended surfaces: one blend state for both kinds
            finalColor = vec4(c.rgb * c.a, additive > 0.5 ? 0.0 : c.a);
        }
        """;
}
