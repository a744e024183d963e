#version 330
// A video picture from its three planes (YUV 4:2:0, BT.601 studio range) to RGB, with the sums of YuvToRgba: each
// pixel fetches its own luma and the chroma of its 2 x 2 block, unfiltered, which software renderers do fastest.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D chromaU;
uniform sampler2D chromaV;
uniform vec2 size;

out vec4 finalColor;

void main()
{
    ivec2 at = ivec2(fragTexCoord * size);
    float y = texelFetch(texture0, at, 0).r * 255.0 - 16.0;
    float u = texelFetch(chromaU, at / 2, 0).r * 255.0 - 128.0;
    float v = texelFetch(chromaV, at / 2, 0).r * 255.0 - 128.0;
    float l = 298.0 * y;
    vec3 rgb = vec3(l + 409.0 * v, l - 100.0 * u - 208.0 * v, l + 516.0 * u) / (256.0 * 255.0);
    finalColor = vec4(clamp(rgb, 0.0, 1.0), 1.0);
}
