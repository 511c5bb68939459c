namespace DidovavoZE.Desktop.Render;

/// <summary>
/// GLSL 330 of the scene surface program. Positions and normals are in world space (the world
/// convention, before the camera's mirror); one program serves lit and unlit surfaces.
/// </summary>
internal static class SceneShaderSource
{
    public const int MaxDirectionalLights = 4;
    public const int MaxPointLights = 16;

    public const string Vertex = """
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
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        #define MAX_DIR 4
        #define MAX_POINT 16
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 uColor;
        uniform int uUseTexture;
        uniform int uTextureBottomUp;
        uniform float uTextureGain;
        uniform vec4 uTextureTransform;
        uniform int uLit;
        uniform int uOpaque;
        uniform int uDoubleSided;
        uniform vec3 uEmission;
        uniform float uSmoothness;
        uniform float uMetallic;
        uniform vec3 uAmbient;
        uniform vec3 uCameraPos;
        uniform int uLightMask;
        uniform int uDirCount;
        uniform vec3 uDirDirection[MAX_DIR];
        uniform vec3 uDirColor[MAX_DIR];
        uniform int uPointCount;
        uniform vec3 uPointPosition[MAX_POINT];
        uniform vec3 uPointColor[MAX_POINT];
        uniform float uPointRange[MAX_POINT];
        uniform int uFogMode;
        uniform vec3 uFogColor;
        uniform float uFogDensity;
        uniform float uFogStart;
        uniform float uFogEnd;
        out vec4 finalColor;

        void main()
        {
            vec4 base = uColor * fragColor;
            if (uUseTexture == 1)
            {
                // Pixel textures are stored top row first for the 2D passes; render textures bottom row first.
                // The material's scale and offset apply in the bottom-up convention, before the storage flip.
                vec2 st = fragTexCoord * uTextureTransform.xy + uTextureTransform.zw;
                vec2 uv = uTextureBottomUp == 1 ? st : vec2(st.x, 1.0 - st.y);
                vec4 t = texture(texture0, uv);
                base.rgb *= t.rgb * uTextureGain;
                base.a *= t.a;
            }

            vec3 rgb = base.rgb;
            if (uLit == 1)
            {
                float len = length(fragNormal);
                bool hasNormal = len > 0.0001;
                vec3 n = hasNormal ? fragNormal / len : vec3(0.0);
                // The camera mirrors Z, so GL's front faces are this world's back faces.
                if (uDoubleSided == 1 && gl_FrontFacing) n = -n;
                vec3 v = normalize(uCameraPos - fragPosition);
                float shininess = exp2(10.0 * uSmoothness + 1.0);
                vec3 diffuse = uAmbient;
                vec3 specular = vec3(0.0);
                for (int i = 0; i < uDirCount; i++)
                {
                    if (((uLightMask >> i) & 1) == 0) continue;
                    vec3 l = -uDirDirection[i];
                    float d = hasNormal ? max(dot(n, l), 0.0) : 1.0;
                    diffuse += uDirColor[i] * d;
                    if (d > 0.0 && hasNormal)
                        specular += uDirColor[i] * pow(max(dot(n, normalize(l + v)), 0.0), shininess) * uSmoothness * 0.5;
                }
                for (int i = 0; i < uPointCount; i++)
                {
                    if (((uLightMask >> (MAX_DIR + i)) & 1) == 0) continue;
                    vec3 toLight = uPointPosition[i] - fragPosition;
                    float dist = length(toLight);
                    float x = dist / max(uPointRange[i], 0.0001);
                    if (x >= 1.0) continue;
                    float fade = 1.0 - x * x;
                    float att = fade * fade / (1.0 + 8.0 * x * x);
                    vec3 l = toLight / max(dist, 0.0001);
                    float d = hasNormal ? max(dot(n, l), 0.0) : 1.0;
                    diffuse += uPointColor[i] * d * att;
                    if (d > 0.0 && hasNormal)
                        specular += uPointColor[i] * att * pow(max(dot(n, normalize(l + v)), 0.0), shininess) * uSmoothness * 0.5;
                }
                rgb = base.rgb * diffuse * (1.0 - 0.5 * uMetallic) + specular * mix(vec3(1.0), base.rgb, uMetallic);
            }

            rgb += uEmission;
            if (uFogMode != 0)
            {
                float dist = length(uCameraPos - fragPosition);
                float f = 1.0;
                if (uFogMode == 1) f = (uFogEnd - dist) / max(uFogEnd - uFogStart, 0.0001);
                else if (uFogMode == 2) f = exp(-uFogDensity * dist);
                else f = exp(-(uFogDensity * dist) * (uFogDensity * dist));
                rgb = mix(uFogColor, rgb, clamp(f, 0.0, 1.0));
            }

            finalColor = vec4(rgb, uOpaque == 1 ? 1.0 : base.a);
        }
        """;
}
