#version 330
// The character shader: where the mask texture's red, green or blue channel is set, the surface takes that dye
// channel's colour (hue, saturation, value), shaded by the base texture's brightness; elsewhere the base shows.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform sampler2D texture1;
uniform vec4 colDiffuse;
uniform vec3 dyeR;
uniform vec3 dyeG;
uniform vec3 dyeB;
uniform vec3 dyeOn;

out vec4 finalColor;

const vec3 lightDir = normalize(vec3(-0.4, 0.85, 0.35));

vec3 hsv2rgb(vec3 c)
{
    vec3 p = abs(fract(c.xxx + vec3(1.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0);
    return c.z * mix(vec3(1.0), clamp(p - 1.0, 0.0, 1.0), c.y);
}

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 mask = texture(texture1, fragTexCoord).rgb * dyeOn;
    // The base's brightness keeps the painted detail (seams, folds) under the dye.
    float shade = clamp(dot(base.rgb, vec3(0.299, 0.587, 0.114)) * 1.6, 0.0, 1.0);
    vec3 rgb = base.rgb;
    rgb = mix(rgb, hsv2rgb(dyeR) * shade, mask.r);
    rgb = mix(rgb, hsv2rgb(dyeG) * shade, mask.g);
    rgb = mix(rgb, hsv2rgb(dyeB) * shade, mask.b);
    float light = 0.5 + 0.5 * max(dot(normalize(fragNormal), lightDir), 0.0);
    finalColor = vec4(rgb * light, base.a);
}
