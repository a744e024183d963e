using Google.Protobuf.Reflection;

namespace LuaBridge.Modules.Protobuf;

/// <summary>One field of a loaded message type.</summary>
internal sealed class ProtoField(ProtoMessage owner, string name, int number, FieldType type)
{
    public ProtoMessage Owner { get; } = owner;
    public string Name { get; } = name;
    public int Number { get; } = number;
    public FieldType Type { get; } = type;
    public bool IsRepeated { get; init; }
    public bool IsMap { get; init; }
    public bool Packed { get; init; }
    public bool HasPresence { get; init; }
    public string? Oneof { get; init; }
    public ProtoMessage? Message { get; init; }
    public ProtoEnum? Enum { get; init; }
    /// <summary>The declared default of a proto2 field, as the descriptor writes it.</summary>
    public string? DefaultText { get; init; }
    public int NameIndex { get; set; }

    /// <summary>The wire type a single value of this field travels with.</summary>
    public Google.Protobuf.WireFormat.WireType Wire { get; } = type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => Google.Protobuf.WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => Google.Protobuf.WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => Google.Protobuf.WireFormat.WireType.LengthDelimited,
        FieldType.Group => Google.Protobuf.WireFormat.WireType.StartGroup,
        _ => Google.Protobuf.WireFormat.WireType.Varint,
    };

    /// <summary>Numbers, enums and booleans; only these may be packed.</summary>
    public bool Packable => Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>The type's name as the scripts see it: "int32", "string", ... or the full name of a message or enum.</summary>
    public string TypeName => Message?.FullName ?? Enum?.FullName ?? Type.ToString().ToLowerInvariant();

    /// <summary>"optional", "required" or "repeated".</summary>
    public string Label { get; init; } = "optional";
}
