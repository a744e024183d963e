#version 330
// The shadow replacement of opaque objects: every pixel they cover is solid shadow; the rest keeps the clear colour.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;

out vec4 finalColor;

void main()
{
    finalColor = vec4(0.0, 0.0, 0.0, 1.0);
}
