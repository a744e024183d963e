using Engine;
using LuaBridge;

namespace Game;

/// <summary>
/// The root component of a field map scene: swaps in materials for parts of the scene after load, holds the map's
/// world bounds for the map-to-UI conversions, and tells scripts about pipes.
/// </summary>
[LuaExport]
public sealed class Map : Behaviour
{
    /// <summary>Where material files of map parts live, in the manifest's form of asset paths.</summary>
    public const string MaterialPathFormat = "assets/_pkgres/map/materials/{0}.mat";

    /// <summary>Material replacements: for each renderer, the slot that takes the material named <see cref="matname"/>.</summary>
    [LuaExport]
    public sealed class MatPart
    {
        public string matname = "";
        public Renderer[] renderers = [];
        public int[] index = [];
        public int pri;
    }

    public int m_ResId;
    public Bounds m_Bounds;
    public Renderer[] m_RenderPriority = [];
    public MatPart[] m_MatParts = [];
    public bool m_ShowSize;
    public System.Numerics.Vector3[] m_DebugPoint = [];
    public LuaFunction? m_OnNearPipeDoor;
    public LuaFunction? m_OnPipeChange;

    protected override void OnStart()
    {
        if (!GameConst.AssetbundleMode) return;
        foreach (var part in m_MatParts)
        {
            if (part == null) continue;
            var path = string.Format(MaterialPathFormat, part.matname).ToLowerInvariant();
            ResourceManager.Instance.LoadAssetAsync(path, typeof(Material), OnMaterialLoaded, null, part);
        }
    }

    private void OnMaterialLoaded(object? asset, object? data)
    {
        if (data is not MatPart part) return;
        var material = asset as Material;
        for (int i = 0; i < part.renderers.Length; i++)
        {
            var renderer = part.renderers[i];
            if (renderer == null || IsMissing(renderer)) continue;
            var materials = renderer.SharedMaterials;
            int slot = i < part.index.Length ? part.index[i] : -1;
            if (slot >= 0 && slot < materials.Length) materials[slot] = material;
            else Log.ErrorOn(renderer.SceneObject, "Map OnLoad Error");
            renderer.SharedMaterials = materials;
        }
    }

    /// <summary>The player nears a pipe door: 1 far, falling towards 0 at the door.</summary>
    public void NearPipeDoor(float ratio) => m_OnNearPipeDoor?.Call(ratio);

    /// <summary>The player enters (true) or leaves (false) a pipe.</summary>
    public void SetInPipe(bool flag) => m_OnPipeChange?.Call(flag);

    public void RevertMaterial() { }

    public void ConfigMaterial() { }
}
