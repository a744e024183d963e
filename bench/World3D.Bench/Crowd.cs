using System.Numerics;
using Engine;
using Game;

namespace World3D.Bench;

/// <summary>
/// A hundred of the demo's heroes on a grid, each with its Model choosing clips by flags that change at staggered
/// times, so that cross-fades run all the time.
/// </summary>
internal sealed class Crowd
{
    public const int Count = 100;
    public readonly List<Model> Models = new();
    public readonly List<SkinnedMeshRenderer> Skins = new();
    private readonly Matrix4x4[] _skin = new Matrix4x4[64];
    private Vector3[] _positions = [], _normals = [];
    private int _frame;

    public Crowd(Prefab hero)
    {
        for (int i = 0; i < Count; i++)
        {
            var obj = hero.Instantiate();
            obj.Node.Position = new Vector3((i % 10 - 4.5f) * 1.2f, 0, (i / 10) * 1.2f);
            var model = obj.GetComponent<Model>()!;
            model.m_NextFadeTime = 0.25f;
            Models.Add(model);
            Skins.Add(obj.GetComponentInChildren<SkinnedMeshRenderer>()!);
        }
        int verts = Skins[0].SharedMesh!.Vertices.Length;
        _positions = new Vector3[verts];
        _normals = new Vector3[verts];
    }

    /// <summary>Flags change for a tenth of the crowd each frame, in turn: walking, battle stance, riding.</summary>
    public void ChangeSomeFlags()
    {
        _frame++;
        for (int i = _frame % 10; i < Count; i += 10)
        {
            var m = Models[i];
            int phase = (_frame / 10 + i) % 4;
            m.m_Moving = phase is 1 or 2;
            m.m_Battling = phase == 2;
            m.m_Mounting = phase == 3;
        }
    }

    /// <summary>Skins every character on the processor, as the window does in its processor mode.</summary>
    public void SkinAll()
    {
        foreach (var s in Skins) s.Skin(_skin.AsSpan(0, s.SharedMesh!.BindPoses.Length), _positions, _normals);
    }

    public int Vertices => _positions.Length;
    public int Bones => Skins[0].Bones.Length;
}
