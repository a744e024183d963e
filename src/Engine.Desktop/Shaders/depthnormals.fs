#version 330
// Depth and normals of the view for full-screen passes: the view-space normal in rgb (0.5 + 0.5 n) and the linear
// depth from the near to the far plane in a.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;

uniform mat4 matView;
uniform vec3 cameraClip; // near, far, 1 when orthographic

out vec4 finalColor;

void main()
{
    vec3 n = normalize(mat3(matView) * normalize(fragNormal));
    float z = gl_FragCoord.z;
    float n0 = cameraClip.x, f0 = cameraClip.y;
    float eye = cameraClip.z > 0.5 ? n0 + z * (f0 - n0) : 2.0 * n0 * f0 / (f0 + n0 - (z * 2.0 - 1.0) * (f0 - n0));
    finalColor = vec4(n * 0.5 + 0.5, clamp((eye - n0) / (f0 - n0), 0.0, 1.0));
}
