using System.Text;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Modules.Protobuf;

/// <summary>
/// Lua functions, one pair per message type, that make a decoded table from its values in one call and give the
/// values of a table to encode in one call, in place of two or three Lua calls per field from managed code. They are
/// compiled on first use from the type's names and kept in the anchor table.
/// </summary>
/// <remarks>
/// The constructor is a table constructor, <c>{["id"] = v1, ...}</c>: LuaJIT makes it from a template whose keys are
/// hashed already, where setting keys one by one hashes and links each. The getter reads plain fields,
/// <c>t["id"], ...</c>, so it serves only tables without a metatable; the alternative, rawget, is a builtin, and a
/// builtin called in a function that managed code calls makes this LuaJIT crash once the function is compiled while a
/// trace handler (the bridge's JIT guard) is attached.
/// </remarks>
internal static unsafe class ProtoTableFunctions
{
    /// <summary>The most values one of these functions takes or gives; a Lua function has at most 200 locals.</summary>
    public const int MaxValues = 150;

    /// <summary>Whether the type's fields and oneof names fit the functions.</summary>
    public static bool Fits(ProtoMessage type) => type.Fields.Length + type.Oneofs.Length <= MaxValues;

    /// <summary>
    /// Pushes the function that makes a table of the type from one value per field and then one name per oneof (nil
    /// for none), compiling it on first use. False, with nothing pushed, when the type has none.
    /// </summary>
    public static bool PushConstructor(nint L, ProtoSchema schema, int anchors, ProtoMessage type)
    {
        if (type.ConstructorIndex == 0)
        {
            var keys = type.Fields.Select(f => f.Name).Concat(type.Oneofs).ToArray();
            var source = new StringBuilder("return function(");
            for (int i = 0; i < keys.Length; i++) source.Append(i == 0 ? "v" : ", v").Append(i);
            source.Append(") return { ");
            for (int i = 0; i < keys.Length; i++) AppendKey(source, keys[i]).Append(" = v").Append(i).Append(", ");
            source.Append("} end");
            type.ConstructorIndex = Fits(type) ? Compile(L, schema, anchors, source.ToString(), type.FullName) : -1;
        }
        if (type.ConstructorIndex < 0) return false;
        lua_rawgeti(L, anchors, type.ConstructorIndex);
        return true;
    }

    /// <summary>
    /// Pushes the function that gives the values of a table's fields in field order, compiling it on first use. False,
    /// with nothing pushed, when the type has none.
    /// </summary>
    public static bool PushGetter(nint L, ProtoSchema schema, int anchors, ProtoMessage type)
    {
        if (type.GetterIndex == 0)
        {
            var source = new StringBuilder("return function(t) return ");
            for (int i = 0; i < type.Fields.Length; i++) AppendKey(source.Append(i == 0 ? "t" : ", t"), type.Fields[i].Name);
            source.Append(" end");
            type.GetterIndex = Fits(type) && type.Fields.Length > 0 ? Compile(L, schema, anchors, source.ToString(), type.FullName) : -1;
        }
        if (type.GetterIndex < 0) return false;
        lua_rawgeti(L, anchors, type.GetterIndex);
        return true;
    }

    // A key as ["name"], every byte but letters, digits and '_' written as a decimal escape: whatever a descriptor set
    // names its fields, the name stays a string.
    private static StringBuilder AppendKey(StringBuilder source, string name)
    {
        source.Append("[\"");
        foreach (byte b in Encoding.UTF8.GetBytes(name))
        {
            if (char.IsAsciiLetterOrDigit((char)b) || b == '_') source.Append((char)b);
            else source.Append('\\').Append(b.ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
        }
        return source.Append("\"]");
    }

    /// <summary>Compiles a chunk that returns the function and anchors the function; -1 when Lua refuses (out of memory).</summary>
    private static int Compile(nint L, ProtoSchema schema, int anchors, string source, string typeName)
    {
        var code = Encoding.UTF8.GetBytes(source);
        var name = Encoding.UTF8.GetBytes("=[pb " + typeName + "]\0");
        int rc;
        fixed (byte* c = code)
        fixed (byte* n = name)
            rc = luaL_loadbuffer(L, c, (nuint)code.Length, n);
        if (rc == 0) rc = lua_pcall(L, 0, 1, 0);
        if (rc != 0)
        {
            lua_settop(L, -2);
            return -1;
        }
        return schema.AnchorFromStack(L, anchors);
    }
}
