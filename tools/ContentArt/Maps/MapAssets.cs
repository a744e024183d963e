using System.Text.Json.Nodes;

namespace ContentArt.Maps;

/// <summary>The files of one folder of a map bundle: where each goes on disk and the asset path scenes name it by.</summary>
internal sealed class MapAssets(string bundleDir, string folder)
{
    /// <summary>The asset path of a file of the folder, as scenes and materials name it.</summary>
    public string Path(string name) => folder + name;

    /// <summary>Where a file of the folder is written.</summary>
    public string File(string name)
    {
        var path = System.IO.Path.Combine(bundleDir, folder + name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        return path;
    }

    public string Mesh(string name, MeshBuilder mesh)
    {
        mesh.Save(File(name));
        return Path(name);
    }

    /// <summary>A material of a shader with the folder's texture as its main texture (none when empty).</summary>
    public string Material(string name, string shader, string texture, JsonObject? more = null)
    {
        var properties = texture == "" ? new JsonObject() : new JsonObject { ["_MainTex"] = new JsonObject { ["asset"] = Path(texture) } };
        if (more != null)
            foreach (var (k, v) in more) properties[k] = v?.DeepClone();
        var json = new JsonObject { ["shader"] = shader, ["properties"] = properties };
        System.IO.File.WriteAllText(File(name), json.ToJsonString());
        return Path(name);
    }
}
