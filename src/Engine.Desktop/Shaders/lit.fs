#version 330
// Texture × colour × vertex colour, lit by one soft light from above the viewer's left.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float unlit;

out vec4 finalColor;

const vec3 lightDir = normalize(vec3(-0.4, 0.85, 0.35));

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float light = mix(0.5 + 0.5 * max(dot(normalize(fragNormal), lightDir), 0.0), 1.0, unlit);
    finalColor = vec4(base.rgb * light, base.a);
}
