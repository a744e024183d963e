/*
 * Holds the protobuf types loaded into each Lua state and gives lookups for them by name and by
 * string address. Load merges new files with the known ones, orders them by import and has the
 * protobuf library build them; Rebuild then registers the enums and messages, Link fills in the
 * fields, and BuildDefaults makes the default values. Names live in one Lua table held by the
 * registry, which keeps their addresses valid as dictionary keys. Each rebuild replaces that table
 * and the ProtoMessage objects, so anchor indexes taken earlier no longer apply.
 */
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Modules.Protobuf;

/// <summary>
/// The message and enum types one interpreter has loaded from compiled descriptor sets, shared by "pb" and
/// "protobuf.c". Names the scripts use (types, fields, enum values) are kept as Lua strings in an anchor table, so
/// that a field is found by the address of the script's own, interned key string.
/// </summary>
internal sealed unsafe class ProtoSchema
{
    private static readonly ConditionalWeakTable<LuaState, ProtoSchema> s_schemas = new();

    // Well-known types that a descriptor set may import without carrying them.
    private static readonly Dictionary<string, FileDescriptor> s_wellKnown = new[]
    {
        Google.Protobuf.WellKnownTypes.AnyReflection.Descriptor,
        Google.Protobuf.WellKnownTypes.DurationReflection.Descriptor,
        Google.Protobuf.WellKnownTypes.EmptyReflection.Descriptor,
        Google.Protobuf.WellKnownTypes.FieldMaskReflection.Descriptor,
        Google.Protobuf.WellKnownTypes.StructReflection.Descriptor,
        Google.Protobuf.WellKnownTypes.TimestampReflection.Descriptor,
        Google.Protobuf.WellKnownTypes.WrappersReflection.Descriptor,
    }.ToDictionary(f => f.Name);

    private readonly LuaState _state;
    private readonly Dictionary<string, FileDescriptorProto> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ProtoMessage> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ProtoEnum> _enums = new(StringComparer.Ordinal);
    private readonly Dictionary<nint, ProtoMessage> _messagesByKey = new();
    private int _anchorRef;
    private int _anchorCount;

    private ProtoSchema(LuaState state)
    {
        _state = state;
        Encoder = new ProtoEncoder(this);
        Decoder = new ProtoDecoder(this);
    }

    /// <summary>
    /// The schema last used on this thread, which spares repeated calls for one state the lookup in
    /// the shared table.
    /// </summary>
    [ThreadStatic] private static ProtoSchema? t_last;

    public static ProtoSchema For(LuaState state)
    {
        var last = t_last;
        if (last != null && ReferenceEquals(last._state, state)) return last;
        return t_last = s_schemas.GetValue(state, s => new ProtoSchema(s));
    }

    public ProtoEncoder Encoder { get; }
    public ProtoDecoder Decoder { get; }

    public IReadOnlyDictionary<string, ProtoMessage> Messages => _messages;
    public IReadOnlyDictionary<string, ProtoEnum> Enums => _enums;

    /// <summary>The anchor table's registry slot; 0 before anything was loaded.</summary>
    public int AnchorRef => _anchorRef;

    /// <summary>Adds the files of a serialized descriptor set; a file of a name already loaded replaces it. Throws on bad input, keeping what was loaded.</summary>
    public void Load(ReadOnlySpan<byte> descriptorSet)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(descriptorSet.ToArray());
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaArgumentException("the data is not a compiled descriptor set: " + e.Message);
        }
        // The merge happens in a copy, and _files and the types stay untouched until the build has
        // succeeded; that is how a bad set fails without losing what was loaded.
        var files = new Dictionary<string, FileDescriptorProto>(_files, StringComparer.Ordinal);
        foreach (var f in set.File)
        {
            if (string.IsNullOrEmpty(f.Name)) throw new LuaArgumentException("a file of the descriptor set has no name");
            files[f.Name] = f;
        }
        IReadOnlyList<FileDescriptor> built;
        try
        {
            // All files are built again, not just the new ones, since a replaced file may be
            // imported by files loaded earlier.
            built = FileDescriptor.BuildFromByteStrings(InDependencyOrder(files));
        }
        catch (Exception e) when (e is DescriptorValidationException or ArgumentException or InvalidProtocolBufferException or KeyNotFoundException)
        {
            throw new LuaArgumentException("the descriptor set does not build: " + e.Message);
        }
        _files.Clear();
        foreach (var (name, proto) in files) _files[name] = proto;
        Rebuild(built);
    }

    /// <summary>Forgets every loaded type.</summary>
    public void Clear()
    {
        _files.Clear();
        // Even with no files this makes a fresh anchor table, so AnchorRef stays usable while the
        // old names and compiled functions are released to Lua's collector.
        Rebuild([]);
    }

    /// <summary>
    /// Walks the imports depth first and adds a file only after everything it imports, because
    /// BuildFromByteStrings needs dependencies ahead of their users. If a imports b and c, and c
    /// imports b, the result is b, c, a.
    /// </summary>
    private List<ByteString> InDependencyOrder(Dictionary<string, FileDescriptorProto> files)
    {
        var ordered = new List<ByteString>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        var visiting = new HashSet<string>(StringComparer.Ordinal);
        void Visit(string name, string from)
        {
            if (done.Contains(name)) return;
            // Loaded files are looked up first, so a set that carries its own copy of a well-known
            // file uses that copy.
            if (!files.TryGetValue(name, out var proto))
            {
                if (!s_wellKnown.TryGetValue(name, out var known)) throw new LuaArgumentException($"{from} imports {name}, which no loaded descriptor set holds");
                proto = known.ToProto();
            }
            // visiting holds the files on the current path. With a importing b and b importing a,
            // the second visit to a finds it still there and throws; without this the recursion
            // would not end.
            if (!visiting.Add(name)) throw new LuaArgumentException($"the imports of {name} form a cycle");
            foreach (var dep in proto.Dependency) Visit(dep, name);
            visiting.Remove(name);
            done.Add(name);
            ordered.Add(proto.ToByteString());
        }
        foreach (var name in files.Keys.Order(StringComparer.Ordinal)) Visit(name, name);
        return ordered;
    }

    private void Rebuild(IReadOnlyList<FileDescriptor> files)
    {
        var L = _state.Enter();
        if (_anchorRef > 0) luaL_unref(L, LUA_REGISTRYINDEX, _anchorRef);
        lua_newtable(L);
        _anchorRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _anchorCount = 0;
        _messages.Clear();
        _enums.Clear();
        _messagesByKey.Clear();
        foreach (var file in files)
        {
            foreach (var e in file.EnumTypes) AddEnum(e);
            foreach (var m in file.MessageTypes) AddMessage(m);
        }
        // Fields can refer to their own type or to one registered later, so linking waits until
        // all messages and enums are in the dictionaries.
        foreach (var m in _messages.Values) Link(m);
        // Runs after Link, which sets the fields and the name indexes that the defaults are keyed
        // by.
        foreach (var m in _messages.Values) m.MetaIndex = BuildDefaults(m);
    }

    private void AddEnum(EnumDescriptor d)
    {
        var e = new ProtoEnum(d.FullName, d.Name);
        foreach (var v in d.Values)
        {
            if (!e.Numbers.ContainsKey(v.Name)) e.Numbers[v.Name] = v.Number;
            // With aliases, the first name declared for a number wins. For A = 1 and B = 1, number
            // 1 reads as A, while B gets no address key and is found by its text through Numbers.
            if (!e.Names.ContainsKey(v.Number))
            {
                e.Names[v.Number] = v.Name;
                e.NameIndex[v.Number] = Anchor(v.Name, out var key);
                e.ByKey[key] = v.Number;
            }
        }
        e.First = d.Values.Count > 0 ? d.Values[0].Name : null;
        _enums[e.FullName] = e;
    }

    /// <summary>
    /// Nested types are registered recursively, including the entry types that map fields have as
    /// their message type, so that Link finds them in _messages.
    /// </summary>
    private void AddMessage(MessageDescriptor d)
    {
        foreach (var e in d.EnumTypes) AddEnum(e);
        foreach (var n in d.NestedTypes) AddMessage(n);
        var m = new ProtoMessage(d.FullName, d.Name, d.GetOptions()?.MapEntry == true, d);
        Anchor(d.FullName, out var typeKey);
        _messagesByKey[typeKey] = m;
        _messages[m.FullName] = m;
    }

    private void Link(ProtoMessage m)
    {
        // Synthetic oneofs, made for proto3 optional fields, are left out. RealContainingOneof
        // leaves them out too, so a field's Oneof name is found in this array.
        m.Oneofs = m.Descriptor.Oneofs.Where(o => !o.IsSynthetic).Select(o => o.Name).ToArray();
        m.OneofNameIndex = m.Oneofs.Select(o => Anchor(o, out _)).ToArray();
        var fields = new List<ProtoField>();
        foreach (var f in m.Descriptor.Fields.InFieldNumberOrder())
        {
            var proto = f.ToProto();
            // A descriptor marks a map field as repeated too. IsRepeated is set only for plain
            // lists, so the two flags exclude each other, although Label still reads "repeated"
            // for a map.
            var field = new ProtoField(m, f.Name, f.FieldNumber, f.FieldType)
            {
                IsRepeated = f.IsRepeated && !f.IsMap,
                IsMap = f.IsMap,
                Packed = f.IsPacked,
                HasPresence = f.HasPresence,
                Oneof = f.RealContainingOneof?.Name,
                Message = f.FieldType is FieldType.Message or FieldType.Group ? _messages[f.MessageType.FullName] : null,
                Enum = f.FieldType == FieldType.Enum ? _enums[f.EnumType.FullName] : null,
                DefaultText = proto.HasDefaultValue ? proto.DefaultValue : null,
                Label = proto.Label switch
                {
                    FieldDescriptorProto.Types.Label.Repeated => "repeated",
                    FieldDescriptorProto.Types.Label.Required => "required",
                    _ => "optional",
                },
            };
            field.NameIndex = Anchor(f.Name, out var key);
            if (field.Oneof != null) field.OneofOrdinal = Array.IndexOf(m.Oneofs, field.Oneof);
            field.Index = fields.Count;
            m.ByKey[key] = field;
            m.ByNumber[f.FieldNumber] = field;
            m.ByName[f.Name] = field;
            fields.Add(field);
        }
        m.Fields = fields.ToArray();
        // Must follow the assignment of Fields, from which it builds its table of small field
        // numbers.
        m.IndexByNumber();
    }

    /// <summary>The defaults metatable of a message type ({__index = defaults}), or 0 when it has no scalar field.</summary>
    private int BuildDefaults(ProtoMessage m)
    {
        var L = _state.Enter();
        var top = lua_gettop(L);
        try
        {
            lua_newtable(L);
            int defaults = lua_gettop(L);
            int count = 0;
            foreach (var f in m.Fields)
            {
                if (f.IsRepeated || f.IsMap || f.Message != null) continue;
                PushAnchor(L, f.NameIndex);
                ProtoValues.PushDefault(L, f);
                lua_rawset(L, defaults);
                count++;
            }
            if (count == 0) return 0;
            lua_createtable(L, 0, 1);
            lua_pushliteral(L, "__index"u8);
            lua_pushvalue(L, defaults);
            lua_rawset(L, -3);
            return AnchorTop(L);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Keeps a name as a Lua string in the anchor table; gives its index there and the address of its bytes.</summary>
    private int Anchor(string name, out nint key)
    {
        var L = _state.Enter();
        LuaMarshal.PushString(L, name);
        // An interned string with the same text has this same address. Anchoring keeps the string
        // from being collected; otherwise the address could later belong to another string and
        // lookups by key would find the wrong entry.
        key = (nint)lua_tolstring(L, -1, out _);
        return AnchorTop(L);
    }

    /// <summary>Pops the value on top of the stack into the anchor table, which is on the stack at <paramref name="anchors"/>; gives its index.</summary>
    public int AnchorFromStack(nint L, int anchors)
    {
        // Shares the counter with AnchorTop, so functions compiled later get indexes past the
        // names. Counting up before storing starts at 1, which leaves 0 to mean none.
        lua_rawseti(L, anchors, ++_anchorCount);
        return _anchorCount;
    }

    /// <summary>
    /// The table is pushed and moved beneath the value, the store pops the value, and settop drops
    /// the table, so the stack ends one lower than it began.
    /// </summary>
    private int AnchorTop(nint L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _anchorRef);
        lua_insert(L, -2);
        lua_rawseti(L, -2, ++_anchorCount);
        lua_settop(L, -2);
        return _anchorCount;
    }

    /// <summary>Pushes the anchored value at an index.</summary>
    public void PushAnchor(nint L, int index)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _anchorRef);
        lua_rawgeti(L, -1, index);
        lua_remove(L, -2);
    }

    /// <summary>The message type named by the string at a stack index: by address for an interned name, else by its text.</summary>
    public ProtoMessage FindMessage(nint L, int idx, string function)
    {
        // The type is checked first because lua_tolstring would convert a number to a string,
        // which can allocate, and StringBytes relies on that not happening.
        if (lua_type(L, idx) != LUA_TSTRING) throw LuaMarshal.ArgError(L, idx, function, idx, "message type name");
        var p = ProtoValues.StringBytes(L, idx, out var len);
        // A name written ".pkg.Type" is a different string from the anchored "pkg.Type", so it
        // misses here and is found by Message, which drops the dot.
        if (_messagesByKey.TryGetValue((nint)p, out var m)) return m;
        var name = LuaCallbacks.Utf8(p, len);
        return Message(name) ?? throw new LuaArgumentException($"{function}: unknown message type '{name}'");
    }

    public ProtoMessage? Message(string name) => _messages.GetValueOrDefault(name.StartsWith('.') ? name[1..] : name);

    public ProtoEnum? Enum(string name) => _enums.GetValueOrDefault(name.StartsWith('.') ? name[1..] : name);
}
