using Google.Protobuf.Reflection;

namespace LuaBridge.Modules.Protobuf;

/// <summary>A loaded message type: its fields by number, by name and by the address of their anchored name string.</summary>
internal sealed class ProtoMessage(string fullName, string name, bool isMapEntry, MessageDescriptor descriptor)
{
    public string FullName { get; } = fullName;
    public string Name { get; } = name;
    public bool IsMapEntry { get; } = isMapEntry;
    public MessageDescriptor Descriptor { get; } = descriptor;

    /// <summary>In field-number order, which is the order they are written in.</summary>
    public ProtoField[] Fields { get; set; } = [];
    public Dictionary<int, ProtoField> ByNumber { get; } = new();
    public Dictionary<nint, ProtoField> ByKey { get; } = new();
    public Dictionary<string, ProtoField> ByName { get; } = new(StringComparer.Ordinal);

    /// <summary>The names of the oneofs, in the order they are declared.</summary>
    public string[] Oneofs { get; set; } = [];
    /// <summary>Anchor index of the name of each oneof, in the same order.</summary>
    public int[] OneofNameIndex { get; set; } = [];

    private ProtoField?[] _byNumber = [];

    /// <summary>The field of a number, from a table for the small numbers messages mostly use.</summary>
    public ProtoField? Field(int number) =>
        (uint)number < (uint)_byNumber.Length ? _byNumber[number] : ByNumber.GetValueOrDefault(number);

    internal void IndexByNumber()
    {
        int max = 0;
        foreach (var f in Fields) if (f.Number < 1024) max = Math.Max(max, f.Number);
        _byNumber = new ProtoField?[max + 1];
        foreach (var f in Fields) if (f.Number < 1024) _byNumber[f.Number] = f;
    }

    /// <summary>Anchor index of the defaults metatable; 0 for none.</summary>
    public int MetaIndex { get; set; }

    /// <summary>Anchor index of the function that makes a table of this type from its values (<see cref="ProtoTableFunctions"/>); 0 until made.</summary>
    public int ConstructorIndex { get; set; }

    /// <summary>Anchor index of the function that gives the values of a table of this type; 0 until made.</summary>
    public int GetterIndex { get; set; }

    public ProtoField? MapKey => IsMapEntry ? ByNumber.GetValueOrDefault(1) : null;
    public ProtoField? MapValue => IsMapEntry ? ByNumber.GetValueOrDefault(2) : null;
}
