namespace LuaBridge.Modules.Protobuf;

/// <summary>A value that does not fit its field; the path to the field is added on the way out.</summary>
internal sealed class ProtoError(string message) : Exception(message)
{
    private readonly List<string> _path = new();

    /// <summary>Adds the next outer step ("name" or "[3]") of the path.</summary>
    public ProtoError At(string step)
    {
        _path.Add(step);
        return this;
    }

    public string Path
    {
        get
        {
            var sb = new System.Text.StringBuilder();
            for (int i = _path.Count - 1; i >= 0; i--)
            {
                var s = _path[i];
                if (sb.Length > 0 && !s.StartsWith('[')) sb.Append('.');
                sb.Append(s);
            }
            return sb.ToString();
        }
    }

    public string Describe(string function, string type) => Path.Length == 0 ? $"{function}: {type}: {Message}" : $"{function}: {type}.{Path}: {Message}";
}
