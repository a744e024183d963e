using System.Globalization;
using System.Text;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Modules.Protobuf;

/// <summary>
/// Where the encoder or decoder is: one step per message level, with the field it is at and, inside a repeated field
/// or a map, the element or the stack slot of the key. Keeping it costs a store per field where a handler per field
/// would keep the Lua calls of the loop from being inlined; it is read only when an error has unwound to the top,
/// which finds the steps as they were when it was thrown.
/// </summary>
internal sealed class ProtoPath
{
    /// <summary>One message level: the field it is at by its place in the type's fields (-1 between fields), and the
    /// element (from 1) of a repeated field or the stack slot of a map entry's key (0 for none).</summary>
    /// <remarks>Places and slots rather than objects: storing a number needs no write barrier of the collector.</remarks>
    public struct Step
    {
        public ProtoMessage Type;
        public int Field;
        public int Element;
        public int KeySlot;
    }

    // Room for every level the encoder and decoder allow, so that a step stays where it is while its message is read.
    private readonly Step[] _steps;
    private int _count;

    public ProtoPath(int maxDepth) => _steps = new Step[maxDepth + 1];

    public void Clear() => _count = 0;

    /// <summary>Starts the step of a message, which stays valid until <see cref="Leave"/> takes it back.</summary>
    public ref Step Enter(ProtoMessage type)
    {
        ref var step = ref _steps[_count++];
        step = new Step { Type = type, Field = -1 };
        return ref step;
    }

    /// <summary>Ends the step of the message that is done, the last one entered.</summary>
    public void Leave() => _count--;

    /// <summary>The steps as the error message writes them: "inners[2].id", "scores[\"alice\"]".</summary>
    public string Describe(nint L)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < _count; i++)
        {
            ref var s = ref _steps[i];
            if (s.Field < 0) break;
            if (sb.Length > 0) sb.Append('.');
            sb.Append(s.Type.Fields[s.Field].Name);
            if (s.Element > 0) sb.Append('[').Append(s.Element).Append(']');
            else if (s.KeySlot > 0) sb.Append('[').Append(KeyText(L, s.KeySlot)).Append(']');
        }
        return sb.ToString();
    }

    private static string KeyText(nint L, int k) => lua_type(L, k) switch
    {
        LUA_TSTRING => "\"" + LuaMarshal.ToStringValue(L, k) + "\"",
        LUA_TNUMBER => lua_tonumber(L, k).ToString(CultureInfo.InvariantCulture),
        _ => LuaMarshal.TypeName(L, k),
    };
}
