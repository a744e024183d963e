/*
 * Decides whether a Lua value's type can fill a slot of element type T, and supplies the name an
 * error shows for T. The static fields are worked out once per closed T; Accepts then runs its
 * tests from specific to general, so the first C# category that matches settles the answer.
 */
using System.Numerics;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>Which Lua types an element of a T[] or List&lt;T&gt; may have, and the name that errors give it.</summary>
internal static unsafe class ElementRule<T>
{
    private static readonly Type Type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
    /// <summary>
    /// True for int? (Type is int, T is not) and for reference types such as string; false for
    /// plain int, whose nil is refused.
    /// </summary>
    private static readonly bool Optional = Type != typeof(T) || !typeof(T).IsValueType;

    public static readonly string Name = NameOf(Type);

    public static bool Accepts(int luaType)
    {
        if (luaType == LUA_TNIL) return Optional;
        if (Type == typeof(bool)) return luaType == LUA_TBOOLEAN;
        if (Type.IsPrimitive || Type.IsEnum || Type == typeof(decimal)) return luaType == LUA_TNUMBER;
        if (Type == typeof(string)) return luaType is LUA_TSTRING or LUA_TNUMBER;
        if (Type == typeof(byte[])) return luaType == LUA_TSTRING;
        if (Type == typeof(LuaTable)) return luaType == LUA_TTABLE;
        if (Type == typeof(LuaFunction)) return luaType == LUA_TFUNCTION;
        if (typeof(Delegate).IsAssignableFrom(Type)) return luaType is LUA_TFUNCTION or LUA_TUSERDATA;
        if (IsTableValue) return luaType == LUA_TTABLE;
        // Table values are tested above because they too are value types; a struct with no
        // converter passes here with any non-nil Lua type.
        if (Type == typeof(object) || Type.IsValueType) return true;
        return luaType == LUA_TUSERDATA;
    }

    // Checked on each call: a value type's converter is set when the bindings are registered.
    private static bool IsTableValue => Type == typeof(Vector2) || Type == typeof(Vector3) || Type == typeof(Vector4) ||
        Type == typeof(Quaternion) || (typeof(T).IsValueType && LuaValueConverter<T>.To != null);

    private static string NameOf(Type type)
    {
        if (type == typeof(bool)) return "boolean";
        if (type.IsPrimitive || type == typeof(decimal)) return "number";
        if (type == typeof(string) || type == typeof(byte[])) return "string";
        if (type == typeof(LuaTable)) return "table";
        if (type == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(type)) return "function";
        // An enum shows its own name here, though Accepts wants a number for it.
        return type.Name;
    }
}
