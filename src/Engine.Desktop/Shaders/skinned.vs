#version 330
// Skinned meshes: each vertex follows up to four bones by its weights.
#define MAX_BONES 64
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec4 vertexBoneIds;
in vec4 vertexBoneWeights;

uniform mat4 mvp;
uniform mat4 matNormal;
uniform mat4 boneMatrices[MAX_BONES];

out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;

void main()
{
    ivec4 ids = ivec4(vertexBoneIds);
    mat4 skin = boneMatrices[ids.x] * vertexBoneWeights.x
              + boneMatrices[ids.y] * vertexBoneWeights.y
              + boneMatrices[ids.z] * vertexBoneWeights.z
              + boneMatrices[ids.w] * vertexBoneWeights.w;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * skin * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * skin * vec4(vertexPosition, 1.0);
}
