/*
 * Resolves a full name to a Component type by searching the loaded assemblies, remembering each
 * answer under one lock.
 */
namespace Engine;

/// <summary>Finds component types by full name in the loaded assemblies.</summary>
internal static class TypeIndex
{
    private static readonly Dictionary<string, Type?> s_cache = new(StringComparer.Ordinal);

    public static Type? Find(string fullName)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(fullName, out var t)) return t;
            t = null;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                t = asm.GetType(fullName, false);
                if (t != null) break;
            }
            // The first assembly with the name decides, so a non-component found there gives null,
            // cached like any miss.
            if (t != null && !typeof(Component).IsAssignableFrom(t)) t = null;
            s_cache[fullName] = t;
            return t;
        }
    }
}
