#version 330
// A video picture from its three planes (YUV 4:2:0, BT.601 studio range) to RGB, with the sums of YuvToRgba.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D chromaU;
uniform sampler2D chromaV;
// The chroma planes round odd sizes up, so they cover a little more than the picture.
uniform vec2 chromaScale;

out vec4 finalColor;

void main()
{
    float y = texture(texture0, fragTexCoord).r * 255.0 - 16.0;
    vec2 at = fragTexCoord * chromaScale;
    float u = texture(chromaU, at).r * 255.0 - 128.0;
    float v = texture(chromaV, at).r * 255.0 - 128.0;
    float l = 298.0 * y;
    vec3 rgb = vec3(l + 409.0 * v, l - 100.0 * u - 208.0 * v, l + 516.0 * u) / (256.0 * 255.0);
    finalColor = vec4(clamp(rgb, 0.0, 1.0), 1.0);
}
