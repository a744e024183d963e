namespace Engine;

/// <summary>A range of a mesh's triangle list drawn with one material slot.</summary>
public readonly record struct SubMesh(int indexStart, int indexCount);
