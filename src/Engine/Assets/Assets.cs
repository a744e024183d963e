namespace Engine;

/// <summary>
/// Entry points for loaded content: the built-in resources and the release of unused assets. Assets loaded from
/// bundles and built-in resources are tracked; <see cref="UnloadUnusedAssets"/> destroys every tracked asset that is
/// neither pinned nor referenced by a live object.
/// </summary>
public static class Assets
{
    private static readonly HashSet<Asset> s_tracked = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Asset, int> s_pins = new(ReferenceEqualityComparer.Instance);

    /// <summary>The built-in resources of the package; the launcher points it at the package's built-in folder.</summary>
    public static BuiltinResources Builtin
    {
        get => FrameLoop.Exists ? FrameLoop.Current.Builtin : s_noBuiltin;
        set => FrameLoop.Current.Builtin = value;
    }

    private static readonly BuiltinResources s_noBuiltin = new(null);

    /// <summary>Raised before unused assets are released; caches that hold assets listen and let go of what they can.</summary>
    public static event Action? UnloadingUnused;

    /// <summary>How many loaded assets the release would consider.</summary>
    public static int TrackedCount => s_tracked.Count;

    /// <summary>Puts a loaded asset under the release rule.</summary>
    public static void Track(Asset asset)
    {
        if (!asset.IsDestroyed) s_tracked.Add(asset);
    }

    internal static void Untrack(Asset asset) => s_tracked.Remove(asset);

    /// <summary>Keeps an asset that no object refers to (a cache, a preload table) until as many <see cref="Unpin"/> calls.</summary>
    public static void Pin(Asset asset) => s_pins[asset] = s_pins.GetValueOrDefault(asset) + 1;

    public static void Unpin(Asset asset)
    {
        if (!s_pins.TryGetValue(asset, out int n)) return;
        if (n <= 1) s_pins.Remove(asset);
        else s_pins[asset] = n - 1;
    }

    /// <summary>
    /// Destroys the tracked assets that nothing uses and gives how many. An asset is used while it is pinned, or a
    /// field of a component of a live object (in any loaded scene or among the survivors, active or not) holds it
    /// directly or in an array or list, or a used asset holds it (a sprite its texture, a material its textures, an
    /// atlas its texture and sprites). References kept anywhere else do not count: pin such assets.
    /// </summary>
    public static int UnloadUnusedAssets()
    {
        UnloadingUnused?.Invoke();
        int released = 0;
        if (s_tracked.Count > 0)
        {
            var used = new AssetReferenceScan(s_pins.Keys).Run();
            var unused = new List<Asset>();
            foreach (var a in s_tracked)
                if (!used.Contains(a)) unused.Add(a);
            foreach (var a in unused)
            {
                s_tracked.Remove(a);
                if (a.IsDestroyed) continue;
                EngineObject.DestroyImmediate(a);
                released++;
            }
        }
        Builtin.ReleaseUnused();
        return released;
    }
}
