/*
 * Names the route MarshalClassifier picks for a type; MarshalCode switches on it, and a kind
 * without its own case there takes the last one.
 */
namespace LuaBridge.Generator;

/// <summary>How a C# type crosses to Lua.</summary>
internal enum MarshalKind
{
    Unsupported,
    Void,
    Number,
    Boolean,
    String,
    Bytes,
    Enum,
    NullableNumber,
    NullableBoolean,
    Object,
    Any,
    Function,
    Table,
    Delegate,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    ValueType,
    Array,
    List,
    Map,
    Json,
    Convert,
}
