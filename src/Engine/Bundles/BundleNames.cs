namespace Engine;

/// <summary>How a bundle entry names another entry: a full asset path, or a file name beside the naming entry.</summary>
internal static class BundleNames
{
    public static string Resolve(string fromEntry, string reference)
    {
        if (reference.Contains('/')) return reference;
        int slash = fromEntry.LastIndexOf('/');
        return slash < 0 ? reference : fromEntry[..(slash + 1)] + reference;
    }
}
