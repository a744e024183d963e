using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// The GLSL of full-screen passes by shader name, with the material properties each reads. Every program gets the
/// camera's image as texture0 ("_MainTex"), its depth as "_CameraDepthTexture", its view-space normals and linear
/// depth as "_CameraDepthNormalsTexture", and its clip planes as cameraClip (near, far, 1 when orthographic).
/// </summary>
internal static class ImageEffectSources
{
    public const string Copy = "";

    private const string Head = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform sampler2D _CameraDepthTexture;
        uniform sampler2D _CameraDepthNormalsTexture;
        uniform vec3 cameraClip;
        // Distance from the eye along the view of a depth-buffer value.
        float eyeDepth(float z)
        {
            float n = cameraClip.x, f = cameraClip.y;
            return cameraClip.z > 0.5 ? n + z * (f - n) : 2.0 * n * f / (f + n - (z * 2.0 - 1.0) * (f - n));
        }

        """;

    public static readonly Dictionary<string, UiShaderSources.Program> Programs = new(StringComparer.Ordinal)
    {
        [Copy] = new(Head + """
            void main() { finalColor = texture(texture0, fragTexCoord); }
            """, []),

        // Exponential fog by the distance each pixel lies from the eye, beyond _FogStart; the sky is all fog.
        ["Effects/DepthFog"] = new(Head + """
            uniform vec4 _FogColor;
            uniform float _FogDensity;
            uniform float _FogStart;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord);
                float d = eyeDepth(texture(_CameraDepthTexture, fragTexCoord).r);
                float fog = 1.0 - exp(-_FogDensity * max(d - _FogStart, 0.0));
                finalColor = vec4(mix(c.rgb, _FogColor.rgb, clamp(fog, 0.0, 1.0) * _FogColor.a), 1.0);
            }
            """, [new("_FogColor", PropertyKind.Color, new Vector4(0.6f, 0.65f, 0.7f, 1)), new("_FogDensity", PropertyKind.Float, new(0.05f, 0, 0, 0)),
                  new("_FogStart", PropertyKind.Float, default)]),

        // Colour grading: saturation from grey (0) to the picture (1) and beyond, a tint, and a darkened rim.
        ["Effects/ColorGrade"] = new(Head + """
            uniform vec4 _Color;
            uniform float _Saturation;
            uniform float _Vignette;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord);
                float y = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                vec3 graded = mix(vec3(y), c.rgb, _Saturation) * _Color.rgb;
                vec2 d = fragTexCoord - 0.5;
                float rim = 1.0 - _Vignette * smoothstep(0.2, 0.75, length(d));
                finalColor = vec4(clamp(graded * rim, 0.0, 1.0), 1.0);
            }
            """, [new("_Color", PropertyKind.Color, Vector4.One), new("_Saturation", PropertyKind.Float, new(1, 0, 0, 0)),
                  new("_Vignette", PropertyKind.Float, default)]),
    };
}
