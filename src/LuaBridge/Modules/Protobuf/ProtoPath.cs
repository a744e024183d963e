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
    private struct Step
    {
        public ProtoMessage Type;
        public int Field;
        public int Element;
        public int KeySlot;
    }

    private Step[] _steps = new Step[8];
    private int _count;

    public void Clear() => _count = 0;

    /// <summary>Starts the steps of a message; gives its level, which <see cref="Leave"/> takes back when it is done.</summary>
    public int Enter(ProtoMessage type)
    {
        if (_count == _steps.Length) Array.Resize(ref _steps, _count * 2);
        _steps[_count] = new Step { Type = type, Field = -1 };
        return _count++;
    }

    public void Leave(int level) => _count = level;

    /// <summary>The field a level is at, by its place in the type's fields; -1 between fields.</summary>
    /// <remarks>A place rather than the field itself: storing a number needs no write barrier of the collector.</remarks>
    public void At(int level, int field) => _steps[level].Field = field;

    /// <summary>The element (from 1) of the level's repeated field; 0 when done with them.</summary>
    public void Element(int level, int element) => _steps[level].Element = element;

    /// <summary>The stack slot of the key of the level's map entry; 0 when done with them.</summary>
    public void Key(int level, int slot) => _steps[level].KeySlot = slot;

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
