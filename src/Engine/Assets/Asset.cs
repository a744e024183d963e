namespace Engine;

/// <summary>Base of loaded content: texts, textures, sprites, fonts, materials, meshes, prefabs.</summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name) : base(name) { }

    /// <summary>The path the asset was loaded by, when it came from a resource or a bundle.</summary>
    public string? AssetPath { get; set; }

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        Assets.Untrack(this);
        OnUnload();
    }

    /// <summary>Frees what the asset holds; the window drops its copies on the next frame.</summary>
    protected virtual void OnUnload() { }
}

/// <summary>A text or binary file.</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;

    public TextAsset(string name, byte[] bytes) : base(name) => _bytes = bytes;

    public byte[] Bytes => _bytes;

    public string Text => System.Text.Encoding.UTF8.GetString(_bytes).TrimStart('\uFEFF');
}
