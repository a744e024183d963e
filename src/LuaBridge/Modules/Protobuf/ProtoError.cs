namespace LuaBridge.Modules.Protobuf;

/// <summary>A value that does not fit its field, or bytes that are not a message; the path to the field is added on the way out.</summary>
internal sealed class ProtoError(string message) : Exception(message)
{
    /// <summary>"inner.id", "inners[2]"; empty for the message itself.</summary>
    public string Path { get; private set; } = "";

    public ProtoError At(string path)
    {
        Path = path;
        return this;
    }

    public string Describe(string function, string type) => Path.Length == 0 ? $"{function}: {type}: {Message}" : $"{function}: {type}.{Path}: {Message}";
}
