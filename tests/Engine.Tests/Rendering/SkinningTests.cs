/*
 * Checks by hand-worked numbers how SkinnedMeshRenderer.Skin bends a mesh of three vertices over
 * two bones. Each vertex is taken into a bone's own space by its bind pose, moved by the bone's
 * current world transform, and blended by weight. The bones are turned only after the bind poses
 * are set, since a mesh in its bind pose would not show any bending.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class SkinningTests
{
    // Two bones one unit apart up y; the second turns 90° about z and the whole object stands at x = 10.
    [Fact]
    public void A_two_bone_mesh_bends_its_vertices_by_their_weights()
    {
        using var w = new TestWorld();
        var root = new SceneObject("Actor");
        root.Node.Position = new Vector3(10, 0, 0);
        var bone0 = new SceneObject("Hip");
        bone0.Node.SetParent(root.Node, false);
        var bone1 = new SceneObject("Knee");
        bone1.Node.SetParent(bone0.Node, false);
        bone1.Node.LocalPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh("leg")
        {
            Vertices = [new(0, 0, 0), new(0, 2, 0), new(0, 1.5f, 0)],
            Normals = [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX],
            Triangles = [0, 1, 2],
            BoneWeights =
            [
                new BoneWeight { boneIndex0 = 0, weight0 = 1 },
                new BoneWeight { boneIndex0 = 1, weight0 = 1 },
                new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
            ],
            BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
        };
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = [bone0.Node, bone1.Node];
        bone1.Node.LocalRotation = Rotations.Euler(0, 0, 90);

        var pos = new Vector3[3];
        var nrm = new Vector3[3];
        // The first array is working space with one matrix per bone; the other two receive one
        // result per vertex.
        skin.Skin(new Matrix4x4[2], pos, nrm);

        AssertNear(new Vector3(10, 0, 0), pos[0]);
        // Relative to the knee, (0, 1, 0) turned by 90 degrees is (-1, 0, 0). Added to the knee at
        // (10, 1, 0) this gives (9, 1, 0), so results are in world space.
        AssertNear(new Vector3(9, 1, 0), pos[1]);
        // The hip alone would put this vertex at (10, 1.5, 0) and the knee at (9.5, 1, 0). Equal
        // weights give the middle of the two.
        AssertNear(new Vector3(9.75f, 1.25f, 0), pos[2]);
        AssertNear(Vector3.UnitX, nrm[0]);
        // Normals turn with the bone but must not take its translation, so x becomes y and the
        // length stays 1.
        AssertNear(new Vector3(0, 1, 0), nrm[1]);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
