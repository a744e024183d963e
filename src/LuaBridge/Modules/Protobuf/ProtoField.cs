using Google.Protobuf;
using Google.Protobuf.Reflection;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace LuaBridge.Modules.Protobuf;

/// <summary>One field of a loaded message type, with what the encoder and decoder work out once instead of per value.</summary>
internal sealed class ProtoField
{
    public ProtoField(ProtoMessage owner, string name, int number, FieldType type)
    {
        Owner = owner;
        Name = name;
        Number = number;
        Type = type;
        Wire = type switch
        {
            FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireType.Fixed64,
            FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireType.Fixed32,
            FieldType.String or FieldType.Bytes or FieldType.Message => WireType.LengthDelimited,
            FieldType.Group => WireType.StartGroup,
            _ => WireType.Varint,
        };
        Tag = WireFormat.MakeTag(number, Wire);
        IsNumber = type is FieldType.Double or FieldType.Float or FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32
            or FieldType.UInt32 or FieldType.Fixed32 or FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64;
    }

    public ProtoMessage Owner { get; }
    public string Name { get; }
    public int Number { get; }
    public FieldType Type { get; }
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
    /// <summary>The field's place in its message's fields.</summary>
    public int Index { get; set; }
    /// <summary>The place of the field's oneof among its message's oneofs; -1 for none.</summary>
    public int OneofOrdinal { get; set; } = -1;

    /// <summary>The wire type a single value of this field travels with.</summary>
    public WireType Wire { get; }

    /// <summary>The tag a single value of this field is written behind.</summary>
    public uint Tag { get; }

    /// <summary>Writes <see cref="Tag"/>: as raw bytes when it takes one or two, as generated code writes tags.</summary>
    public void WriteTag(CodedOutputStream o)
    {
        if (Tag < 0x80) o.WriteRawTag((byte)Tag);
        else if (Tag < 0x4000) o.WriteRawTag((byte)(Tag | 0x80), (byte)(Tag >> 7));
        else o.WriteTag(Tag);
    }

    /// <summary>
    /// A type whose every valid Lua value reads as a number that a double holds (all but the unsigned 64-bit ones):
    /// the encoder reads these as numbers first and asks for the value's type only when the number is zero.
    /// </summary>
    public bool IsNumber { get; }

    /// <summary>Left out at its default value: a single field without presence, as generated code writes it.</summary>
    public bool SkipsDefault => !HasPresence && !IsRepeated && !IsMap;

    /// <summary>Numbers, enums and booleans; only these may be packed.</summary>
    public bool Packable => Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>The type's name as the scripts see it: "int32", "string", ... or the full name of a message or enum.</summary>
    public string TypeName => Message?.FullName ?? Enum?.FullName ?? Type.ToString().ToLowerInvariant();

    /// <summary>"optional", "required" or "repeated".</summary>
    public string Label { get; init; } = "optional";
}
