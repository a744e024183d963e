#version 330
// A receiver of a shadow picture: its alpha, softened over a few texels and faded towards the picture's rim, darkens
// what lies under it in the material's colour.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
    float a = 0.0;
    for (int x = -2; x <= 2; x++)
        for (int y = -2; y <= 2; y++)
            a += texture(texture0, fragTexCoord + vec2(x, y) * texel * 1.5).a;
    a /= 25.0;
    vec2 rim = min(fragTexCoord, 1.0 - fragTexCoord);
    float fade = clamp(min(rim.x, rim.y) * 8.0, 0.0, 1.0);
    finalColor = vec4(colDiffuse.rgb * fragColor.rgb, a * colDiffuse.a * fade);
}
