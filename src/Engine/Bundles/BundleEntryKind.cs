namespace Engine;

/// <summary>What an entry of a bundle holds, which says how its payload is read.</summary>
public enum BundleEntryKind : byte
{
    /// <summary>Raw bytes, loaded as a <see cref="TextAsset"/>.</summary>
    Text = 1,
    /// <summary>PNG or JPEG bytes; loads as a <see cref="Texture2D"/> or as a sprite of the whole image.</summary>
    Texture = 2,
    /// <summary>A little-endian 32-bit length, that many bytes of JSON ({"pivot", "border"}), then PNG or JPEG bytes.</summary>
    Sprite = 3,
    /// <summary>JSON: {"texture": entry of the same bundle, "sprites": [...]}.</summary>
    Atlas = 4,
    /// <summary>WAV bytes.</summary>
    Audio = 5,
    /// <summary>JSON: {"shader", "properties": {...}}.</summary>
    Material = 6,
    /// <summary>JSON: {"vertices", "uv", "triangles", "colors"}.</summary>
    Mesh = 7,
    /// <summary>Prefab JSON.</summary>
    Prefab = 8,
    /// <summary>Scene JSON ({"roots": [...]}); loaded through the scene loader, not as an asset.</summary>
    Scene = 9,
    /// <summary>TrueType or OpenType bytes.</summary>
    Font = 10,
    /// <summary>A model imported from glTF (<see cref="ModelFile"/>); loads as a prefab of the model.</summary>
    Model = 11,
}
