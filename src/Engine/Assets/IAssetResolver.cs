namespace Engine;

/// <summary>Finds the asset that a prefab field names by asset path.</summary>
public interface IAssetResolver
{
    object? Resolve(string path, Type type);
}
