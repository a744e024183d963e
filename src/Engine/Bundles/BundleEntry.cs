namespace Engine;

/// <summary>One row of a bundle's table: the asset name, its kind, and where its payload sits in the payload area.</summary>
internal readonly record struct BundleEntry(string Name, BundleEntryKind Kind, long Offset, int Length, uint Crc);
