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
        /// <summary>The material's file name, without folder or ".mat", under the map materials folder.</summary>
        public string matname = "";
        /// <summary>The renderers that take the material.</summary>
        public Renderer[] renderers = [];
        /// <summary>For each renderer, the material slot the material replaces.</summary>
        public int[] index = [];
        /// <summary>A priority as the scene stores it; the host does not use it.</summary>
        public int pri;
    }

    /// <summary>The map's resource id, as the scene stores it.</summary>
    public int m_ResId;
    /// <summary>The map's world bounds; their size scales the map-to-UI conversions.</summary>
    public Bounds m_Bounds;
    /// <summary>The scene's renderers in drawing priority, as the scene stores them; the host does not reorder them.</summary>
    public Renderer[] m_RenderPriority = [];
    /// <summary>The material replacements loaded after the scene, in bundle mode.</summary>
    public MatPart[] m_MatParts = [];
    /// <summary>An editor flag to show the bounds, as the scene stores it; the host draws nothing for it.</summary>
    public bool m_ShowSize;
    /// <summary>Editor marker points, as the scene stores them; the host draws nothing for them.</summary>
    public System.Numerics.Vector3[] m_DebugPoint = [];
    /// <summary>Called with the nearness ratio, 1 far to 0 at the door, while the player nears a pipe door.</summary>
    public LuaFunction? m_OnNearPipeDoor;
    /// <summary>Called with true when the player enters a pipe and false when he leaves it.</summary>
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

    /// <summary>Does nothing; kept for scripts that call it.</summary>
    public void RevertMaterial() { }

    /// <summary>Does nothing; kept for scripts that call it.</summary>
    public void ConfigMaterial() { }
}
