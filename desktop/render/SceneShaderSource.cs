namespace DidovavoZE.Desktop.Render;

/// <summary>
/// GLSL 330 of the scene surface program. Positions and normals are in world space (the world
/// convention, before the camera's mirror). Each combination of features (lighting, texture, two
/// sides, fog mode) and of light counts compiles to its own variant, because a software rasteriser
/// runs both sides of every branch for every pixel, and a loop costs its bookkeeping even when it
/// runs no turn: so up to <see cref="MaxUnrolledPointLights"/> point lights are written out, and only
/// a draw reached by more runs a loop.
/// </summary>
internal static class SceneShaderSource
{
    public const int MaxDirectionalLights = 4;
    public const int MaxPointLights = 16;
    public const int MaxUnrolledPointLights = 4;

    private const int FeatureCount = 32;
    private const int DirectionalCounts = MaxDirectionalLights + 1;

    // Point light counts written out (0 to the maximum), then one loop variant for more.
    private const int PointCounts = MaxUnrolledPointLights + 2;

    /// <summary>Number of variants: features, directional light counts and point light counts.</summary>
    public const int VariantCount = FeatureCount * DirectionalCounts * PointCounts;

    /// <summary>
    /// The variant of a surface; fog mode 0 is no fog, then linear, exponential and squared exponential.
    /// An unlit surface ignores the light counts.
    /// </summary>
    public static int Variant(bool lit, bool textured, bool doubleSided, int fogMode, int directionalLights = 0, int pointLights = 0)
    {
        int features = (lit ? 1 : 0) | (textured ? 2 : 0) | (doubleSided ? 4 : 0) | (Math.Clamp(fogMode, 0, 3) << 3);
        if (!lit)
        {
            return features;
        }

        int dirs = Math.Clamp(directionalLights, 0, MaxDirectionalLights);
        int points = Math.Clamp(pointLights, 0, MaxUnrolledPointLights + 1);
        return features + (FeatureCount * (dirs + (DirectionalCounts * points)));
    }

    public static string Vertex(int variant) => Defines(variant) + VertexBody;

    public static string Fragment(int variant)
    {
        string body = FragmentBody;
        if ((variant & 1) != 0)
        {
            int dirs = variant / FeatureCount % DirectionalCounts;
            int points = variant / FeatureCount / DirectionalCounts;
            body = body.Replace("// LIGHTS", Repeat(DirectionalLight, dirs) + (points <= MaxUnrolledPointLights ? Repeat(PointLight, points) : PointLightLoop));
        }

        return Defines(variant) + body;
    }

    private static string Defines(int variant)
    {
        string defines = "#version 330\n";
        if ((variant & 1) != 0)
        {
            defines += "#define LIT\n";
        }

        if ((variant & 2) != 0)
        {
            defines += "#define TEXTURED\n";
        }

        if ((variant & 4) != 0)
        {
            defines += "#define DOUBLE_SIDED\n";
        }

        return defines + "#define FOG_MODE " + ((variant % FeatureCount) >> 3) + "\n";
    }

    private static string Repeat(string block, int count)
    {
        string text = string.Empty;
        for (int i = 0; i < count; i++)
        {
            text += block.Replace("{i}", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        return text;
    }

    private const string DirectionalLight = """
            {
                vec3 l = -uDirDirection[{i}];
                float d = hasNormal ? max(dot(n, l), 0.0) : 1.0;
                diffuse += uDirColor[{i}] * d;
                if (d > 0.0 && hasNormal)
                    specular += uDirColor[{i}] * pow(max(dot(n, normalize(l + v)), 0.0), uShininess);
            }

        """;

    private const string PointLight = """
            {
                vec3 toLight = uPointPosition[{i}] - fragPosition;
                float d2 = dot(toLight, toLight);
                float x2 = d2 * uPointInverseRangeSquared[{i}];
                if (x2 < 1.0)
                {
                    float fade = 1.0 - x2;
                    float att = fade * fade / (1.0 + 8.0 * x2);
                    vec3 l = toLight * inversesqrt(max(d2, 1e-8));
                    float d = hasNormal ? max(dot(n, l), 0.0) : 1.0;
                    diffuse += uPointColor[{i}] * (d * att);
                    if (d > 0.0 && hasNormal)
                        specular += uPointColor[{i}] * (att * pow(max(dot(n, normalize(l + v)), 0.0), uShininess));
                }
            }

        """;

    private const string PointLightLoop = """
            for (int i = 0; i < uPointCount; i++)
            {
                vec3 toLight = uPointPosition[i] - fragPosition;
                float d2 = dot(toLight, toLight);
                float x2 = d2 * uPointInverseRangeSquared[i];
                if (x2 >= 1.0) continue;
                float fade = 1.0 - x2;
                float att = fade * fade / (1.0 + 8.0 * x2);
                vec3 l = toLight * inversesqrt(max(d2, 1e-8));
                float d = hasNormal ? max(dot(n, l), 0.0) : 1.0;
                diffuse += uPointColor[i] * (d * att);
                if (d > 0.0 && hasNormal)
                    specular += uPointColor[i] * (att * pow(max(dot(n, normalize(l + v)), 0.0), uShininess));
            }

        """;

    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec4 fragColor;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        #ifdef LIT
        out vec3 fragNormal;
        #endif
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragColor = vertexColor;
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
        #ifdef LIT
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentBody = """
        #define MAX_DIR 4
        #define MAX_POINT 16
        in vec3 fragPosition;
        in vec4 fragColor;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform int uTextureBottomUp;
        uniform float uTextureGain;
        uniform vec4 uTextureTransform;
        #endif
        #ifdef LIT
        in vec3 fragNormal;
        uniform float uShininess;
        uniform float uSpecular;
        uniform float uMetallic;
        uniform vec3 uAmbient;
        uniform vec3 uDirDirection[MAX_DIR];
        uniform vec3 uDirColor[MAX_DIR];
        uniform int uPointCount;
        uniform vec3 uPointPosition[MAX_POINT];
        uniform vec3 uPointColor[MAX_POINT];
        uniform float uPointInverseRangeSquared[MAX_POINT];
        #endif
        uniform vec4 uColor;
        uniform int uOpaque;
        uniform vec3 uEmission;
        uniform vec3 uCameraPos;
        #if FOG_MODE != 0
        uniform vec3 uFogColor;
        uniform float uFogDensity;
        uniform float uFogStart;
        uniform float uFogEnd;
        #endif
        out vec4 finalColor;

        void main()
        {
            vec4 base = uColor * fragColor;
        #ifdef TEXTURED
            // Pixel textures are stored top row first for the 2D passes; render textures bottom row first.
            // The material's scale and offset apply in the bottom-up convention, before the storage flip.
            vec2 st = fragTexCoord * uTextureTransform.xy + uTextureTransform.zw;
            vec2 uv = uTextureBottomUp == 1 ? st : vec2(st.x, 1.0 - st.y);
            vec4 t = texture(texture0, uv);
            base.rgb *= t.rgb * uTextureGain;
            base.a *= t.a;
        #endif

            vec3 rgb = base.rgb;
        #ifdef LIT
            float len = length(fragNormal);
            bool hasNormal = len > 0.0001;
            vec3 n = hasNormal ? fragNormal / len : vec3(0.0);
        #ifdef DOUBLE_SIDED
            // The camera mirrors Z, so GL's front faces are this world's back faces.
            if (gl_FrontFacing) n = -n;
        #endif
            vec3 v = normalize(uCameraPos - fragPosition);
            vec3 diffuse = uAmbient;
            vec3 specular = vec3(0.0);
            // The draw's lights, already chosen by layer and reach.
            // LIGHTS
            rgb = base.rgb * diffuse * (1.0 - 0.5 * uMetallic) + specular * uSpecular * mix(vec3(1.0), base.rgb, uMetallic);
        #endif

            rgb += uEmission;
        #if FOG_MODE != 0
            float dist = length(uCameraPos - fragPosition);
        #if FOG_MODE == 1
            float f = (uFogEnd - dist) / max(uFogEnd - uFogStart, 0.0001);
        #elif FOG_MODE == 2
            float f = exp(-uFogDensity * dist);
        #else
            float f = exp(-(uFogDensity * dist) * (uFogDensity * dist));
        #endif
            rgb = mix(uFogColor, rgb, clamp(f, 0.0, 1.0));
        #endif

            finalColor = vec4(rgb, uOpaque == 1 ? 1.0 : base.a);
        }
        """;
}
