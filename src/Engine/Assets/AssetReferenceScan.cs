/*
 * Collects the assets still in use, so that Assets.UnloadUnusedAssets can destroy the tracked ones
 * left out. Run seeds the set with the pinned assets, then Visit walks each scene root's tree and
 * gives component field values to Value, which passes the assets it finds to Use. Use also marks
 * what an asset itself holds. The set only grows, so a new instance is made for each scan, while
 * the reflected field lists stay in a static cache.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>Finds the assets that live objects use: component fields, their arrays and lists, and what those assets hold.</summary>
internal sealed class AssetReferenceScan
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();
    private readonly HashSet<Asset> _used = new(ReferenceEqualityComparer.Instance);
    private readonly IEnumerable<Asset> _pinned;

    public AssetReferenceScan(IEnumerable<Asset> pinned) => _pinned = pinned;

    public HashSet<Asset> Run()
    {
        foreach (var a in _pinned) Use(a);
        if (!FrameLoop.Exists) return _used;
        var roots = new List<SceneObject>();
        FrameLoop.Current.Scenes.GetAllRoots(roots);
        foreach (var root in roots) Visit(root);
        return _used;
    }

    private void Visit(SceneObject o)
    {
        // A destroyed object ends the walk here, so its children are not visited either.
        if (o.IsDestroyed) return;
        foreach (var c in o.Components)
        {
            foreach (var f in FieldsOf(c.GetType())) Value(f.GetValue(c));
        }
        for (int i = 0; i < o.Node.ChildCount; i++) Visit(o.Node.GetChild(i).SceneObject);
    }

    private void Value(object? v)
    {
        switch (v)
        {
            case null: return;
            case Asset a: Use(a); return;
            case string: return;
            case IList list:
                foreach (var item in list)
                    if (item is Asset a) Use(a);
                return;
        }
    }

    private void Use(Asset a)
    {
        // Add gives false for an asset already marked, which ends cycles and repeated work: two
        // sprites on one texture enter the texture once.
        if (!_used.Add(a)) return;
        switch (a)
        {
            case Sprite s: Use(s.Texture); break;
            case SpriteAtlas atlas:
                Use(atlas.Texture);
                foreach (var s in atlas.GetSprites()) Use(s);
                break;
            case Material m:
                foreach (var t in m.Textures()) Use(t);
                break;
            case Prefab p:
                foreach (var held in p.HeldAssets) Use(held);
                break;
        }
    }

    // Only fields that can hold an asset are read: asset types, object, and arrays or lists of either.
    private static FieldInfo[] FieldsOf(Type type)
    {
        if (s_fields.TryGetValue(type, out var cached)) return cached;
        var list = new List<FieldInfo>();
        // Reflection on a derived type leaves out private fields of its bases, so each level is
        // read in turn; DeclaredOnly keeps inherited fields from being listed twice.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (CanHoldAsset(f.FieldType)) list.Add(f);
        cached = list.ToArray();
        s_fields[type] = cached;
        return cached;
    }

    private static bool CanHoldAsset(Type t)
    {
        if (t == typeof(object) || typeof(Asset).IsAssignableFrom(t) || t.IsAssignableFrom(typeof(Asset))) return true;
        if (t.IsArray) return CanHoldAsset(t.GetElementType()!);
        // List<Sprite> passes and List<int> does not; a Dictionary is no IList, so its contents
        // never count.
        if (t.IsGenericType && typeof(IList).IsAssignableFrom(t)) return t.GetGenericArguments().Any(CanHoldAsset);
        return false;
    }
}
