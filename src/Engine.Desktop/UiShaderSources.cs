namespace Engine.Desktop;

/// <summary>
/// The GLSL of the UI materials, by shader name, with the material properties each reads. Every program samples the
/// graphic's texture (texture0) and multiplies by the vertex colour, as the plain look does, before its own effect.
/// </summary>
internal static class UiShaderSources
{
    public sealed record Program(string Fragment, ShaderProperty[] Properties);

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Head = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        float nrand(float x, float y) { return fract(sin(dot(vec2(x, y), vec2(12.9898, 78.233))) * 43758.5453); }

        """;

    private static System.Numerics.Vector4 F(float x) => new(x, 0, 0, 0);

    public static readonly Dictionary<string, Program> Programs = new(StringComparer.Ordinal)
    {
        // Luminance with the weights of broadcast video; _Strength blends from the colour (0) to full grey (1).
        ["UI/Grey"] = new(Head + """
            uniform float _Strength;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * fragColor;
                float y = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                finalColor = vec4(mix(c.rgb, vec3(y), clamp(_Strength, 0.0, 1.0)), c.a);
            }
            """, [new("_Strength", PropertyKind.Float, F(1))]),

        // Scan lines jump sideways, the picture rolls and shakes, and green drifts away from red and blue.
        ["UI/Glitch"] = new(Head + """
            uniform vec4 _ScanLineJitter;
            uniform vec4 _VerticalJump;
            uniform float _HorizontalShake;
            uniform vec4 _ColorDrift;
            void main()
            {
                float u = fragTexCoord.x, v = fragTexCoord.y;
                float jitter = nrand(v, _VerticalJump.y) * 2.0 - 1.0;
                jitter *= step(_ScanLineJitter.y, abs(jitter)) * _ScanLineJitter.x;
                float jump = mix(v, fract(v + _VerticalJump.y), _VerticalJump.x);
                float shake = (nrand(_VerticalJump.y, 2.0) - 0.5) * _HorizontalShake;
                float drift = sin(jump + _ColorDrift.y) * _ColorDrift.x;
                vec4 a = texture(texture0, vec2(fract(u + jitter + shake), jump));
                vec4 b = texture(texture0, vec2(fract(u + jitter + shake + drift), jump));
                finalColor = vec4(a.r, b.g, a.b, max(a.a, b.a)) * fragColor;
            }
            """, [new("_ScanLineJitter", PropertyKind.Vector, default), new("_VerticalJump", PropertyKind.Vector, default),
                  new("_HorizontalShake", PropertyKind.Float, default), new("_ColorDrift", PropertyKind.Vector, default)]),

        // Brightness pulses: _Color multiplies the picture and may exceed one.
        ["UI/Shiny"] = new(Head + """
            uniform vec4 _Color;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * fragColor;
                finalColor = vec4(min(c.rgb * _Color.rgb, vec3(1.0)), c.a * _Color.a);
            }
            """, [new("_Color", PropertyKind.Color, System.Numerics.Vector4.One)]),

        // The picture splits into bands pushed alternately left and right, red and blue parting, as _Intensity grows.
        ["UI/Split"] = new(Head + """
            uniform float _Intensity;
            void main()
            {
                float k = clamp(_Intensity, 0.0, 1.0);
                float band = floor(fragTexCoord.y * 9.0);
                float side = mod(band, 2.0) * 2.0 - 1.0;
                vec2 uv = fragTexCoord + vec2(side * k * 0.08, 0.0);
                vec4 c = texture(texture0, uv);
                float r = texture(texture0, uv + vec2(k * 0.02, 0.0)).r;
                float b = texture(texture0, uv - vec2(k * 0.02, 0.0)).b;
                float inside = step(0.0, uv.x) * step(uv.x, 1.0);
                finalColor = vec4(r, c.g, b, c.a * inside) * fragColor;
            }
            """, [new("_Intensity", PropertyKind.Float, default)]),
    };
}
