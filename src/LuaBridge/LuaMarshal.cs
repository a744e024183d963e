/*
 * Converts script values to C# and C# values to Lua through the Lua stack. A binding can choose an
 * overload with the Is tests, read its arguments with the Check methods, which refuse a wrong type
 * by throwing, and hand back its result with a Push method, which leaves it on top. The generic
 * Push and To handle common types themselves and pass others to a value converter, PushObject or
 * Convert. Reads that succeed pop what they pushed on the way. Lua tables and functions that C#
 * keeps are held by references in the Lua registry, so they outlive their stack slots.
 */
using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>Moves values between the Lua stack and C#; generated bindings call these.</summary>
/// <remarks>Only raw table access is used here, so no script metamethod can raise an error through a managed frame.</remarks>
public static unsafe partial class LuaMarshal
{
    /// <summary>
    /// A userdata that boxes a C# object is named by that object's class, so an error tells the
    /// script which object it passed; a light userdata, or one with no object to give, reads as
    /// plain userdata.
    /// </summary>
    public static string TypeName(nint L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => LuaObjectBox.Get(L, idx) is { } o ? o.GetType().Name : "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write throw and the compiler knows
    /// the path ends. It reads the type at idx, so idx must still point at the refused value: a
    /// string given for a number ends in (number expected, got string).
    /// </summary>
    public static LuaArgumentException ArgError(nint L, int idx, string method, int arg, string expected) =>
        new($"bad argument #{arg} to '{method}' ({expected} expected, got {TypeName(L, idx)})");

    // Strings

    public static string? ToStringValue(nint L, int idx)
    {
        var t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        // lua_tolstring turns a number into a string in its own stack slot, so the slot's type can
        // differ after this call. Callers that still need the number there must pass a copy.
        var p = lua_tolstring(L, idx, out var len);
        // GetString copies the bytes, so the result stays valid once Lua collects its string. The
        // checked cast throws on a length above int.MaxValue instead of wrapping.
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>One byte less than the length at which LuaJIT refuses a string.</summary>
    public const long MaxStringLength = 0x7fffff00 - 1;

    /// <summary>Strings from this length on are made inside a protected call.</summary>
    private const int ProtectedStringLength = 256 * 1024;

    /// <summary>The registry key of the Lua function that makes a string from a pointer and a length.</summary>
    internal static readonly void* StringMakerKey = NativeMemory.Alloc(1);

    public static void PushString(nint L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        // One UTF-16 unit takes at most three UTF-8 bytes; a surrogate pair takes four for its two
        // units. So 170 characters (at most 510 bytes) use the stack and 171 (513) use the pool,
        // without counting the real bytes first.
        var max = (long)s.Length * 3;
        if (max <= 512)
        {
            // The extra byte keeps the buffer from having size zero for an empty string, so buf is
            // a real address, which GetBytes demands even when it writes nothing.
            byte* buf = stackalloc byte[(int)max + 1];
            int n;
            fixed (char* c = s) n = Encoding.UTF8.GetBytes(c, s.Length, buf, (int)max);
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(s.Length));
        try
        {
            // A rented array can be longer than asked for and still hold earlier data, so only the
            // n bytes written here are passed on. The finally block returns the array even when
            // PushBytes throws.
            var n = Encoding.UTF8.GetBytes(s, rented);
            PushBytes(L, rented.AsSpan(0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Pushes bytes as a Lua string. LuaJIT raises an error for a string too long or out of memory, and an error
    /// raised inside a call made from here would unwind through managed frames; so too long is refused here and
    /// a large string is made inside a protected call, where such an error becomes an exception.
    /// </summary>
    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxStringLength) throw new LuaArgumentException($"a string of {bytes.Length} bytes is too long for Lua");
        byte empty = 0;
        fixed (byte* b = bytes)
        {
            // Pinning an empty span gives a null pointer, so the address of a local byte is passed
            // with length 0 instead.
            var p = b == null ? &empty : b;
            // The length is tested first, so the maker is looked up, and its function left on the
            // stack, only for large strings. 262,143 bytes go the direct way and 262,144 through
            // the protected call; a state with no maker in its registry takes the direct way too.
            if (bytes.Length < ProtectedStringLength || !PushStringMaker(L))
            {
                lua_pushlstring(L, p, (nuint)bytes.Length);
                return;
            }
            // The light userdata is a bare address, so the call must finish inside the fixed
            // block, while the bytes are pinned.
            lua_pushlightuserdata(L, p);
            lua_pushnumber(L, bytes.Length);
            // On success lua_pcall has replaced the function and its two arguments with one
            // result, the string the caller expects on top.
            if (lua_pcall(L, 2, 1, 0) == 0) return;
            // A failed call leaves one error value in that same place. Its text is read before the
            // pop, and the pop brings the stack back to its height on entry.
            var error = ToStringValue(L, -1);
            lua_settop(L, -2);
            throw new LuaArgumentException($"a string of {bytes.Length} bytes cannot be made in Lua: {error}");
        }
    }

    /// <summary>
    /// True means the function is on top of the stack, ready for its arguments; false means the
    /// stack is as it was.
    /// </summary>
    private static bool PushStringMaker(nint L)
    {
        // The key is the address itself, so it cannot collide with a string or number key in the
        // registry; whoever stores the function must use this same pointer.
        lua_pushlightuserdata(L, StringMakerKey);
        lua_rawget(L, LUA_REGISTRYINDEX);
        if (lua_type(L, -1) == LUA_TFUNCTION) return true;
        lua_settop(L, -2);
        return false;
    }

    public static void PushBytes(nint L, byte[]? bytes)
    {
        // Null becomes nil, while an empty array becomes an empty string, so the script can tell
        // them apart.
        if (bytes is null) lua_pushnil(L);
        else PushBytes(L, bytes.AsSpan());
    }

    /// <summary>A Lua string's exact bytes, zeros included.</summary>
    public static byte[]? ToBytes(nint L, int idx)
    {
        // A number is refused here, unlike in ToStringValue: it has no bytes of its own, and
        // lua_tolstring would rewrite its slot.
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        var p = lua_tolstring(L, idx, out var len);
        // The span looks straight into Lua's memory, which may be collected once the string leaves
        // the stack, so the bytes are copied out.
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    // Checks for bound calls: each names the method and the argument when it fails.

    /// <summary>A number argument; like Lua's own functions it also takes a string that reads as a number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(nint L, int idx, string method, int arg)
    {
        // A nonzero result, NaN included, can only come from a number or a numeric string, so it
        // is accepted without a type test: "12" gives 12 at once. This keeps the inlined path to
        // one native call and one comparison.
        var d = lua_tonumber(L, idx);
        if (d == 0) CheckZero(L, idx, method, arg);
        return d;
    }

    /// <summary>lua_tonumber gives 0 for anything that is not a number, so only a 0 needs a second look.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CheckZero(nint L, int idx, string method, int arg)
    {
        // A real 0 passes, and so does the string "0.0", which parses. The string "abc", nil and
        // true also came back as 0 and end in the error.
        var t = lua_type(L, idx);
        if (t == LUA_TNUMBER) return;
        if (t == LUA_TSTRING && double.TryParse(ToStringValue(L, idx), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)) return;
        throw ArgError(L, idx, method, arg, "number");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool CheckBoolean(nint L, int idx, string method, int arg)
    {
        // Only a real boolean is taken. Lua's own truth rule would read 0 and the empty string as
        // true and hide a wrong argument.
        if (lua_type(L, idx) != LUA_TBOOLEAN) throw ArgError(L, idx, method, arg, "boolean");
        return lua_toboolean(L, idx) != 0;
    }

    /// <summary>A string argument; nil gives null, a number its text as Lua would convert it.</summary>
    public static string? CheckString(nint L, int idx, string method, int arg)
    {
        // An argument left out altogether has type none, not nil, so it does not give null here
        // but fails with "got no value". The other Check methods that turn nil into null make the
        // same distinction.
        var t = lua_type(L, idx);
        if (t == LUA_TNIL) return null;
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw ArgError(L, idx, method, arg, "string");
        return ToStringValue(L, idx);
    }

    public static byte[]? CheckBytes(nint L, int idx, string method, int arg)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TNIL) return null;
        // Numbers are refused, unlike in CheckString, because ToBytes would return null for them
        // and the caller would take that for nil.
        if (t != LUA_TSTRING) throw ArgError(L, idx, method, arg, "string");
        return ToBytes(L, idx);
    }

    /// <summary>An object argument of type T; nil gives null, a destroyed object fails as missing.</summary>
    public static T? CheckObject<T>(nint L, int idx, string method, int arg) where T : class
    {
        var t = lua_type(L, idx);
        if (t == LUA_TNIL) return null;
        if (LuaObjectBox.Get(L, idx) is T value)
        {
            // The class is matched before the object is asked whether it lives, so a destroyed
            // object of another class is reported as a wrong type, not as missing.
            if (!LuaHooks.Alive(value)) throw new LuaArgumentException($"bad argument #{arg} to '{method}' ({typeof(T).Name} is missing: it was destroyed)");
            return value;
        }
        throw ArgError(L, idx, method, arg, typeof(T).Name);
    }

    /// <summary>The object an instance method is called on.</summary>
    public static T CheckSelf<T>(nint L, string method) where T : class
    {
        // The receiver is expected at stack index 1, where a call with ':' puts it. Unlike
        // CheckObject, this has no null result, so a binding can use what it returns directly.
        if (LuaObjectBox.Get(L, 1) is T value)
        {
            if (!LuaHooks.Alive(value)) throw new LuaArgumentException($"'{method}' called on a missing {typeof(T).Name}: it was destroyed");
            return value;
        }
        // A call written with '.' and no arguments leaves index 1 empty, so this case gets a
        // message that names the likely slip.
        if (lua_type(L, 1) == LUA_TNIL || lua_type(L, 1) == LUA_TNONE)
            throw new LuaArgumentException($"'{method}' needs an object: call it with ':' on a {typeof(T).Name}");
        throw new LuaArgumentException($"'{method}' called on a {TypeName(L, 1)}, not a {typeof(T).Name}");
    }

    public static LuaFunction? CheckFunction(LuaState state, nint L, int idx, string method, int arg)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TNIL) return null;
        if (t != LUA_TFUNCTION) throw ArgError(L, idx, method, arg, "function");
        // luaL_ref pops the value it stores, so a copy is pushed first and the argument keeps its
        // place. The registry reference keeps the function from being collected while C# holds the
        // wrapper. The table and delegate checks below do the same.
        lua_pushvalue(L, idx);
        return new LuaFunction(state, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    public static LuaTable? CheckTable(LuaState state, nint L, int idx, string method, int arg)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TNIL) return null;
        if (t != LUA_TTABLE) throw ArgError(L, idx, method, arg, "table");
        lua_pushvalue(L, idx);
        return new LuaTable(state, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    public static T? CheckDelegate<T>(LuaState state, nint L, int idx, string method, int arg) where T : Delegate
    {
        var t = lua_type(L, idx);
        if (t == LUA_TNIL) return null;
        if (t == LUA_TFUNCTION)
        {
            lua_pushvalue(L, idx);
            return LuaDelegateFactory.Create<T>(new LuaFunction(state, luaL_ref(L, LUA_REGISTRYINDEX)));
        }
        // A userdata that already boxes a delegate of type T is handed back as it is; only a
        // script function needs a new wrapper.
        if (LuaObjectBox.Get(L, idx) is T d) return d;
        throw ArgError(L, idx, method, arg, "function");
    }

    /// <summary>Any other type, converted by its runtime type (boxed structs, for one).</summary>
    public static T CheckConvert<T>(LuaState state, nint L, int idx, string method, int arg)
    {
        try
        {
            // Convert can return null, and casting null to a value type throws
            // NullReferenceException, which is why that is caught along with a failed cast. Both
            // become an error that names the method and argument, which Convert does not know.
            return (T)Convert(state, L, idx, typeof(T))!;
        }
        catch (Exception e) when (e is InvalidCastException or NullReferenceException or LuaArgumentException)
        {
            throw ArgError(L, idx, method, arg, typeof(T).Name);
        }
    }

    /// <summary>The Lua types of the arguments from idx on, for an error that no overload fits.</summary>
    public static string ArgTypes(nint L, int idx)
    {
        var n = lua_gettop(L);
        // With idx 2 and four values on the stack there are 4 - 2 + 1 = 3 names. With an empty
        // stack the sum is -1, and Max turns it into an empty list.
        var parts = new string[Math.Max(0, n - idx + 1)];
        for (var i = idx; i <= n; i++) parts[i - idx] = TypeName(L, i);
        return string.Join(", ", parts);
    }

    public static LuaArgumentException NoOverload(nint L, int idx, string method) =>
        new($"no overload of '{method}' takes ({ArgTypes(L, idx)})");

    /// <summary>
    /// Takes no method or argument number because a value with no C# form gives null, not an error.
    /// </summary>
    public static object? CheckAny(LuaState state, nint L, int idx) => ToObject(state, L, idx);

    // Type tests for overload choice.

    public static bool IsNumber(nint L, int idx) => lua_type(L, idx) == LUA_TNUMBER;
    /// <summary>
    /// The number and boolean tests refuse nil, since the matching checks return value types that
    /// have no null.
    /// </summary>
    public static bool IsBoolean(nint L, int idx) => lua_type(L, idx) == LUA_TBOOLEAN;
    /// <summary>
    /// Stricter than CheckString, which also takes a number: the number 5 must not match a string
    /// overload when a number overload may exist. Nil matches because CheckString turns it into
    /// null.
    /// </summary>
    public static bool IsString(nint L, int idx) { var t = lua_type(L, idx); return t == LUA_TSTRING || t == LUA_TNIL; }
    public static bool IsBytes(nint L, int idx) { var t = lua_type(L, idx); return t == LUA_TSTRING || t == LUA_TNIL; }
    public static bool IsTable(nint L, int idx) { var t = lua_type(L, idx); return t == LUA_TTABLE || t == LUA_TNIL; }
    /// <summary>
    /// Refuses nil, unlike IsTable: this fits value tables such as vectors, for which
    /// CheckValueTable also rejects nil.
    /// </summary>
    public static bool IsValueTable(nint L, int idx) => lua_type(L, idx) == LUA_TTABLE;
    public static bool IsFunction(nint L, int idx) { var t = lua_type(L, idx); return t == LUA_TFUNCTION || t == LUA_TNIL; }
    /// <summary>
    /// A destroyed object still matches by its class, so the overload is chosen and CheckObject can
    /// then say that the object is missing.
    /// </summary>
    public static bool IsObject<T>(nint L, int idx) where T : class => lua_type(L, idx) == LUA_TNIL || LuaObjectBox.Get(L, idx) is T;

    // Generic conversions, for collections, delegates and calls from C#.

    public static void Push<T>(LuaState state, nint L, T value)
    {
        // The tests look at the static type T. For a value type the JIT settles them while
        // compiling, so the casts through object cost no boxing in optimized code. With T as
        // object, a double matches none of them and reaches PushObject, which goes by the runtime
        // type.
        if (typeof(T) == typeof(double)) lua_pushnumber(L, (double)(object)value!);
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, (float)(object)value!);
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, (int)(object)value!);
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, (long)(object)value!);
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, (bool)(object)value! ? 1 : 0);
        else if (typeof(T) == typeof(Vector2)) PushVector2(state, L, (Vector2)(object)value!);
        else if (typeof(T) == typeof(Vector3)) PushVector3(state, L, (Vector3)(object)value!);
        else if (typeof(T) == typeof(Vector4)) PushVector4(state, L, (Vector4)(object)value!);
        else if (typeof(T) == typeof(Quaternion)) PushQuaternion(state, L, (Quaternion)(object)value!);
        else if (typeof(T).IsValueType && LuaValueConverter<T>.Push != null) LuaValueConverter<T>.Push(state, L, value);
        else PushObject(state, L, value);
    }

    public static T To<T>(LuaState state, nint L, int idx)
    {
        // These number and boolean reads do not fail: a value that is not a number gives 0, and
        // the int and long casts drop the fraction, so 3.9 gives 3. Callers that must refuse a
        // wrong type check it first, as ElementAt does.
        if (typeof(T) == typeof(double)) return (T)(object)lua_tonumber(L, idx);
        if (typeof(T) == typeof(float)) return (T)(object)(float)lua_tonumber(L, idx);
        if (typeof(T) == typeof(int)) return (T)(object)(int)lua_tonumber(L, idx);
        if (typeof(T) == typeof(long)) return (T)(object)(long)lua_tonumber(L, idx);
        if (typeof(T) == typeof(bool)) return (T)(object)(lua_toboolean(L, idx) != 0);
        // Fields are read raw from a table; anything else (a script function's wrong result) reads as the default.
        if (typeof(T) == typeof(Vector2)) return (T)(object)(lua_type(L, idx) == LUA_TTABLE ? ToVector2(L, idx) : default);
        if (typeof(T) == typeof(Vector3)) return (T)(object)(lua_type(L, idx) == LUA_TTABLE ? ToVector3(L, idx) : default);
        if (typeof(T) == typeof(Vector4)) return (T)(object)(lua_type(L, idx) == LUA_TTABLE ? ToVector4(L, idx) : default);
        if (typeof(T) == typeof(Quaternion)) return (T)(object)(lua_type(L, idx) == LUA_TTABLE ? ToQuaternion(L, idx) : default);
        // A value type without a registered reader falls through to Convert, which can throw where
        // the branches above give a default.
        if (typeof(T).IsValueType && LuaValueConverter<T>.To != null) return LuaValueConverter<T>.To(state, L, idx);
        return (T)Convert(state, L, idx, typeof(T))!;
    }

    /// <summary>Converts the value at idx to the given type; a value that cannot convert is an argument error.</summary>
    public static object? Convert(LuaState state, nint L, int idx, Type type)
    {
        var t = lua_type(L, idx);
        // LUA_TNONE is -1 and LUA_TNIL is 0, so this covers both a missing value and nil. A value
        // type then gives its zero value, a reference type null.
        if (t <= LUA_TNIL) return type.IsValueType ? Activator.CreateInstance(type) : null;
        // Only strings and numbers have text here; a table or boolean gives null instead of an
        // error.
        if (type == typeof(string)) return ToStringValue(L, idx);
        if (type == typeof(byte[])) return ToBytes(L, idx);
        if (type == typeof(object)) return ToObject(state, L, idx);
        if (type == typeof(LuaFunction) && t == LUA_TFUNCTION)
        {
            lua_pushvalue(L, idx);
            return new LuaFunction(state, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        if (type == typeof(LuaTable) && t == LUA_TTABLE)
        {
            lua_pushvalue(L, idx);
            return new LuaTable(state, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        if (typeof(Delegate).IsAssignableFrom(type) && t == LUA_TFUNCTION)
        {
            lua_pushvalue(L, idx);
            return LuaDelegateFactory.Create(type, new LuaFunction(state, luaL_ref(L, LUA_REGISTRYINDEX)));
        }
        // The number becomes the enum value with the same underlying number, whether or not the
        // enum defines a name for it.
        if (type.IsEnum && t == LUA_TNUMBER) return Enum.ToObject(type, (long)lua_tonumber(L, idx));
        // ChangeType rounds to the nearest integer, halves to even, where the cast in To
        // truncates: as a short, 3.9 gives 4 and 2.5 gives 2. A number outside the type's range
        // throws OverflowException.
        if (t == LUA_TNUMBER && type.IsPrimitive) return System.Convert.ChangeType(lua_tonumber(L, idx), type, System.Globalization.CultureInfo.InvariantCulture);
        if (t == LUA_TBOOLEAN && type == typeof(bool)) return lua_toboolean(L, idx) != 0;
        // What is left succeeds only if the value's natural C# form already fits the type, such as
        // a boxed object asked for by its base class or interface.
        var o = ToObject(state, L, idx);
        if (o != null && type.IsInstanceOfType(o)) return o;
        throw new LuaArgumentException($"cannot convert a Lua {TypeName(L, idx)} to {type.Name}");
    }

    /// <summary>The natural C# value of a Lua value: double, bool, string, LuaTable, LuaFunction, object or null.</summary>
    public static object? ToObject(LuaState state, nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TSTRING: return ToStringValue(L, idx);
            case LUA_TTABLE:
                // The registry reference belongs to the new wrapper, so reading the same table
                // twice gives two wrappers with a reference each.
                lua_pushvalue(L, idx);
                return new LuaTable(state, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return new LuaFunction(state, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TUSERDATA:
                return LuaObjectBox.Get(L, idx);
            default:
                return null;
        }
    }

    /// <summary>Pushes any C# value by its runtime type.</summary>
    public static void PushObject(LuaState state, nint L, object? value)
    {
        // Order matters: byte[] must come before the general array case, or it would become a
        // table of numbers instead of a string. A long beyond 2^53 can lose its low digits, since
        // a Lua number here is a double.
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushnumber(L, i); return;
            case long l: lua_pushnumber(L, l); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case LuaRef r: r.Push(L); return;
            case Vector2 v2: PushVector2(state, L, v2); return;
            case Vector3 v3: PushVector3(state, L, v3); return;
            case Vector4 v4: PushVector4(state, L, v4); return;
            case Quaternion q: PushQuaternion(state, L, q); return;
            case Enum e: lua_pushnumber(L, System.Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case IConvertible c when value.GetType().IsPrimitive:
                lua_pushnumber(L, c.ToDouble(System.Globalization.CultureInfo.InvariantCulture));
                return;
            // Arrays handed to a script function are sequences, as bound members return them.
            case Array array when array.Rank == 1:
                NewSequence(L, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    // The recursion pushes one value, so the table is at -2 again for lua_rawseti,
                    // which pops that value. An array inside an array becomes a nested table.
                    PushObject(state, L, array.GetValue(i));
                    lua_rawseti(L, -2, i + 1);
                }
                return;
        }
        // Values with no case above, multidimensional arrays among them, go to the registered
        // converters first and become userdata only if none takes them.
        if (LuaValueConverter.TryPushBoxed(state, L, value)) return;
        state.PushUserdata(L, value);
    }

    // Small value types as tables.

    /// <summary>Starts a value table: pushes a new table carrying the value type's metatable.</summary>
    public static void NewValue(LuaState state, nint L, int slot, int fields)
    {
        lua_createtable(L, 0, fields);
        // The metatable sits in the registry under the number from ValueMetatable.
        // lua_setmetatable pops it, which leaves the new table on top, where SetField needs it.
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.ValueMetatable(slot));
        lua_setmetatable(L, -2);
    }

    public static void SetField(nint L, ReadOnlySpan<byte> name, double value)
    {
        // The table must be on top on entry. With the name and value pushed above it, it lies at
        // -3, and lua_rawset pops both, so calls can follow one another.
        lua_pushliteral(L, name);
        lua_pushnumber(L, value);
        lua_rawset(L, -3);
    }

    public static void SetField(nint L, ReadOnlySpan<byte> name, bool value)
    {
        lua_pushliteral(L, name);
        lua_pushboolean(L, value ? 1 : 0);
        lua_rawset(L, -3);
    }

    public static void SetField(nint L, ReadOnlySpan<byte> name, string? value)
    {
        lua_pushliteral(L, name);
        // Null pushes nil, and storing nil leaves the field absent from the table.
        PushString(L, value);
        lua_rawset(L, -3);
    }

    /// <summary>Pushes the raw field of the table at an absolute index.</summary>
    public static void PushField(nint L, int absIdx, ReadOnlySpan<byte> name)
    {
        lua_pushliteral(L, name);
        lua_rawget(L, absIdx);
    }

    /// <summary>A number field of a value table; a missing field reads as 0.</summary>
    public static double GetNumberField(nint L, int absIdx, ReadOnlySpan<byte> name)
    {
        // The index must be absolute because PushField pushes the name before it reads: a relative
        // -1 would then mean the name and not the table.
        PushField(L, absIdx, name);
        var v = lua_tonumber(L, -1);
        lua_settop(L, -2);
        return v;
    }

    /// <summary>
    /// Positive indexes, and pseudo-indexes from LUA_REGISTRYINDEX down, do not move with the stack
    /// and stay as they are. Others count from the top: with five values, -1 becomes 5 and -2
    /// becomes 4.
    /// </summary>
    public static int Absolute(nint L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;

    public static void CheckValueTable(nint L, int idx, string method, int arg, string typeName)
    {
        // Only the Lua type is tested, not the metatable or the fields, so a plain table {x=1}
        // passes as a Vector3 and reads as (1, 0, 0).
        if (lua_type(L, idx) != LUA_TTABLE) throw ArgError(L, idx, method, arg, typeName);
    }

    public static void PushVector2(LuaState state, nint L, Vector2 v)
    {
        NewValue(state, L, LuaValueTypes.Vector2, 2);
        SetField(L, "x"u8, v.X);
        SetField(L, "y"u8, v.Y);
    }

    public static void PushVector3(LuaState state, nint L, Vector3 v)
    {
        NewValue(state, L, LuaValueTypes.Vector3, 3);
        SetField(L, "x"u8, v.X);
        SetField(L, "y"u8, v.Y);
        SetField(L, "z"u8, v.Z);
    }

    public static void PushVector4(LuaState state, nint L, Vector4 v)
    {
        NewValue(state, L, LuaValueTypes.Vector4, 4);
        SetField(L, "x"u8, v.X);
        SetField(L, "y"u8, v.Y);
        SetField(L, "z"u8, v.Z);
        SetField(L, "w"u8, v.W);
    }

    public static void PushQuaternion(LuaState state, nint L, Quaternion q)
    {
        NewValue(state, L, LuaValueTypes.Quaternion, 4);
        SetField(L, "x"u8, q.X);
        SetField(L, "y"u8, q.Y);
        SetField(L, "z"u8, q.Z);
        SetField(L, "w"u8, q.W);
    }

    public static Vector2 ToVector2(nint L, int idx)
    {
        // Fixed once here, because each field read pushes onto the stack. The narrowing to float
        // matches the component type; a double such as 0.1 is rounded to the nearest float.
        var a = Absolute(L, idx);
        return new Vector2((float)GetNumberField(L, a, "x"u8), (float)GetNumberField(L, a, "y"u8));
    }

    public static Vector3 ToVector3(nint L, int idx)
    {
        var a = Absolute(L, idx);
        return new Vector3((float)GetNumberField(L, a, "x"u8), (float)GetNumberField(L, a, "y"u8), (float)GetNumberField(L, a, "z"u8));
    }

    public static Vector4 ToVector4(nint L, int idx)
    {
        var a = Absolute(L, idx);
        return new Vector4((float)GetNumberField(L, a, "x"u8), (float)GetNumberField(L, a, "y"u8),
            (float)GetNumberField(L, a, "z"u8), (float)GetNumberField(L, a, "w"u8));
    }

    public static Quaternion ToQuaternion(nint L, int idx)
    {
        var a = Absolute(L, idx);
        return new Quaternion((float)GetNumberField(L, a, "x"u8), (float)GetNumberField(L, a, "y"u8),
            (float)GetNumberField(L, a, "z"u8), (float)GetNumberField(L, a, "w"u8));
    }

    public static Vector2 CheckVector2(nint L, int idx, string method, int arg) { CheckValueTable(L, idx, method, arg, "Vector2"); return ToVector2(L, idx); }
    public static Vector3 CheckVector3(nint L, int idx, string method, int arg) { CheckValueTable(L, idx, method, arg, "Vector3"); return ToVector3(L, idx); }
    public static Vector4 CheckVector4(nint L, int idx, string method, int arg) { CheckValueTable(L, idx, method, arg, "Vector4"); return ToVector4(L, idx); }
    public static Quaternion CheckQuaternion(nint L, int idx, string method, int arg) { CheckValueTable(L, idx, method, arg, "Quaternion"); return ToQuaternion(L, idx); }

    // Arrays and lists as sequences.

    /// <summary>The longest sequence pushed as a table: LuaJIT raises an error past its array part's limit.</summary>
    public const int MaxTableLength = 1 << 27;

    private static void NewSequence(nint L, int count)
    {
        // The count is checked before lua_createtable, which reserves the whole array part at once
        // and would raise its error through managed frames. The limit is 134,217,728 elements.
        if (count > MaxTableLength) throw new LuaArgumentException($"a sequence of {count} elements is too long for a Lua table");
        lua_createtable(L, count, 0);
    }

    public static void PushArray<T>(LuaState state, nint L, T[]? items)
    {
        if (items is null)
        {
            lua_pushnil(L);
            return;
        }
        NewSequence(L, items.Length);
        for (var i = 0; i < items.Length; i++)
        {
            Push(state, L, items[i]);
            // Lua sequences start at 1, so items[0] goes to [1]. lua_rawseti pops the element and
            // leaves the table on top for the next turn.
            lua_rawseti(L, -2, i + 1);
        }
    }

    public static void PushList<T>(LuaState state, nint L, IReadOnlyList<T>? items)
    {
        if (items is null)
        {
            lua_pushnil(L);
            return;
        }
        NewSequence(L, items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            Push(state, L, items[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    public static T[]? CheckArray<T>(LuaState state, nint L, int idx, string method, int arg)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TNIL) return null;
        if (t != LUA_TTABLE) throw ArgError(L, idx, method, arg, "table");
        var a = Absolute(L, idx);
        // The raw length of a table with nil holes can be any border, so elements after a hole may
        // or may not be included.
        var n = (int)lua_objlen(L, a);
        var result = new T[n];
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(L, a, i + 1);
            // The position is given from 1, so an error names the index the script itself uses: a
            // bad second element is reported at [2].
            result[i] = ElementAt<T>(state, L, method, arg, i + 1);
            lua_settop(L, -2);
        }
        return result;
    }

    public static List<T>? CheckList<T>(LuaState state, nint L, int idx, string method, int arg)
    {
        // The list is a copy, so what a method adds or reorders in it reaches the script's table
        // only through WriteBack.
        var arr = CheckArray<T>(state, L, idx, method, arg);
        return arr is null ? null : new List<T>(arr);
    }

    /// <summary>The trailing arguments from idx on, for a params array.</summary>
    public static T[] CheckParams<T>(LuaState state, nint L, int idx, string method, int arg)
    {
        var n = Math.Max(0, lua_gettop(L) - idx + 1);
        var result = new T[n];
        for (var i = 0; i < n; i++)
        {
            // ElementAt reads the top of the stack, so each argument is copied there. The copy
            // also takes the in-place change when a number is read as a string. idx must be
            // positive, since idx + i counts upward.
            lua_pushvalue(L, idx + i);
            // Position 0 marks the value as an argument, not a table element; with arg 2, the
            // second trailing value is reported as #3.
            result[i] = ElementAt<T>(state, L, method, arg + i, 0);
            lua_settop(L, -2);
        }
        return result;
    }

    /// <summary>
    /// Reads the element at the top of the stack: the value at <paramref name="position"/> of a table argument,
    /// or with position 0 a trailing argument itself. Its Lua type is checked before anything reads it.
    /// </summary>
    private static T ElementAt<T>(LuaState state, nint L, string method, int arg, int position)
    {
        // Without this test To would turn a wrong element into a default, such as a boolean into
        // the number 0, and the script would see no error.
        if (!ElementRule<T>.Accepts(lua_type(L, -1))) throw ElementError(L, method, arg, position, ElementRule<T>.Name);
        try
        {
            return To<T>(state, L, -1);
        }
        catch (Exception e) when (e is InvalidCastException or NullReferenceException or OverflowException or LuaArgumentException)
        {
            // On these failures the element is still on top, so ElementError can name its type.
            throw ElementError(L, method, arg, position, ElementRule<T>.Name);
        }
    }

    private static LuaArgumentException ElementError(nint L, string method, int arg, int position, string expected) =>
        position == 0
            ? ArgError(L, -1, method, arg, expected)
            : new($"bad argument #{arg} to '{method}' (table of {expected} elements expected, got {TypeName(L, -1)} at [{position}])");
}
