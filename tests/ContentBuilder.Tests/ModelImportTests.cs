using System.Numerics;
using ContentArt.Models;
using Engine;

namespace ContentBuilder.Tests;

public sealed class ModelImportTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "model-import-" + Guid.NewGuid().ToString("N"));

    public ModelImportTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    // Two bones up y; a tube between them bends over the knee; one clip turns the knee.
    private string TwoBoneGlb(string name = "leg.glb")
    {
        var m = new SkinnedModel("Leg");
        m.AddBone("Hip", null, new Vector3(0.2f, 1, 0));
        m.AddBone("Knee", "Hip", new Vector3(0, 1, 0));
        m.Attach("Tip", "Knee", new Vector3(0, 1, 0));
        m.Tube("leg_cloth", "Hip", "Knee", new Vector3(0.2f, 1, 0), new Vector3(0.2f, 3, 0), 0.2f, 0.1f, new Vector4(0, 0, 1, 1), sides: 6, rings: 4);
        m.Box("leg_weapon", "Knee", new Vector3(0.5f, 2.5f, 0.1f), new Vector3(0.1f, 0.2f, 0.3f), new Vector4(0, 0, 1, 1));
        m.Clips.Add(new SkinnedModel.Clip("bend", 1, (bone, t) => bone == "Knee" ? (new Vector3(90 * t, 0, 0), Vector3.Zero) : (Vector3.Zero, Vector3.Zero)));
        var path = Path.Combine(_dir, name);
        GltfWriter.Save(m, path);
        _source = m;
        return path;
    }

    private SkinnedModel? _source;

    [Fact]
    public void A_model_comes_back_in_engine_space_with_its_skin_submeshes_and_clips()
    {
        var path = TwoBoneGlb();
        var sidecar = Path.Combine(_dir, "leg.model.json");
        File.WriteAllText(sidecar, """
            {"defaultClip": "bend",
             "clips": {"bend": {"wrap": "PingPong", "events": [{"time": 0.5, "function": "CallEvent", "string": "knee"}]}},
             "materials": {"leg_cloth": {"shader": "Character/Dye", "properties": {"_RH": 0.5}}},
             "components": [{"type": "Game.AnimationLuaEvent"}]}
            """);
        var model = ModelFile.Read(ModelImport.Import(path, sidecar), "leg");

        Assert.Equal(["Leg", "Hip", "Knee", "Tip", "Mesh"], model.Nodes.Select(n => n.Name));
        Assert.Equal("Hip/Knee/Tip", model.PathOf(3));
        Assert.Equal(new Vector3(0.2f, 1, 0), model.Nodes[1].Position);
        var mesh = model.Meshes.Single();
        Assert.Equal(["leg_cloth", "leg_weapon"], mesh.Materials.Select(i => model.Materials[i].Name));
        Assert.Contains("Character/Dye", model.Materials[mesh.Materials[0]].Json);
        Assert.Contains("Standard", model.Materials[mesh.Materials[1]].Json);
        Assert.Equal([1, 2], mesh.Bones);
        Assert.Equal(2, mesh.Mesh.SubMeshes.Length);
        var src = _source!;
        Assert.Equal(src.VertexCount, mesh.Mesh.Vertices.Length);
        for (int i = 0; i < src.VertexCount; i++)
        {
            Assert.True(Vector3.Distance(src.Positions[i], mesh.Mesh.Vertices[i]) < 1e-5f);
            Assert.True(Vector3.Distance(src.Normals[i], mesh.Mesh.Normals[i]) < 1e-5f);
            Assert.True(Vector2.Distance(src.Uvs[i], mesh.Mesh.Uv[i]) < 1e-5f);
        }
        // The winding is the engine's again: each triangle's normal points as its vertex normals do.
        var t = mesh.Mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var v = mesh.Mesh.Vertices;
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (n.LengthSquared() > 1e-10f) Assert.True(Vector3.Dot(n, mesh.Mesh.Normals[t[i]]) > 0, $"triangle {i / 3} faces inwards");
        }
        // Bind poses take a vertex into each bone's space.
        Assert.True(Vector3.Distance(new Vector3(0, 0.5f, 0), Vector3.Transform(new Vector3(0.2f, 2.5f, 0), mesh.Mesh.BindPoses[1])) < 1e-5f);

        var clip = model.Clips.Single();
        Assert.Equal((1f, WrapMode.PingPong), (clip.Length, clip.WrapMode));
        Assert.Equal("CallEvent", clip.Events.Single().functionName);
        var knee = clip.Tracks.Single(tr => tr.Path == "Hip/Knee");
        Assert.True(Rotations.Angle(Rotations.Euler(90, 0, 0), knee.SampleRotation(1)) < 0.1f);
        Assert.Equal("bend", model.DefaultClip);
        Assert.Contains("AnimationLuaEvent", model.RootComponents);
    }

    [Theory]
    [InlineData("truncated", "not a readable glTF model")]
    [InlineData("text", "not a readable glTF model")]
    [InlineData("empty", "not a readable glTF model")]
    [InlineData("badclip", "the sidecar sets up the clip walk, which the model does not have")]
    [InlineData("badevent", "lies outside the clip")]
    public void A_broken_model_fails_the_import_with_its_path_and_reason(string fault, string reason)
    {
        var path = TwoBoneGlb();
        string? sidecar = null;
        switch (fault)
        {
            case "truncated":
                var bytes = File.ReadAllBytes(path);
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "text": File.WriteAllText(path, "{\"asset\": 12}"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "badclip":
                sidecar = Path.Combine(_dir, "leg.model.json");
                File.WriteAllText(sidecar, "{\"clips\": {\"walk\": {\"wrap\": \"Loop\"}}}");
                break;
            case "badevent":
                sidecar = Path.Combine(_dir, "leg.model.json");
                File.WriteAllText(sidecar, "{\"clips\": {\"bend\": {\"events\": [{\"time\": 3, \"function\": \"CallEvent\"}]}}}");
                break;
        }
        var e = Assert.Throws<InvalidDataException>(() => ModelImport.Import(path, sidecar));
        Assert.Contains(path, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(100)]
    [InlineData(-1)]
    public void A_truncated_model_file_fails_to_read_with_a_reason(int keep)
    {
        var bytes = ModelImport.Import(TwoBoneGlb(), null);
        var cut = keep < 0 ? bytes[..^1] : bytes[..Math.Min(keep, bytes.Length)];
        var e = Assert.Throws<FormatException>(() => ModelFile.Read(cut, "leg"));
        Assert.Contains("model leg", e.Message);
    }
}
