/*
 * Turns the res.json manifest into a ResConfig and back. The text and path loaders both go through
 * LoadFromUtf8, which runs a forward-only token reader that fills the bundle, Lua and file lists
 * and checks entries as they arrive. Malformed input surfaces as a FormatException, and the
 * half-filled config is dropped with it. Loading fills only the lists, so InitInfo must run before
 * lookups by name or path, or a version difference, can find anything. Saving goes through ToUtf8,
 * which writes the known keys in a fixed order, so unknown keys skipped by the parser do not
 * survive a load and save.
 */
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace Game;

public sealed partial class ResConfig
{
    private static readonly JsonWriterOptions s_writeOptions = new()
    {
        Indented = false,
        // Asset and file names are often Chinese; keep them readable in the document.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Parses a manifest. Throws <see cref="FormatException"/> with the reason when the text is not one.</summary>
    public static ResConfig LoadFromString(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        // This is an upper bound, so the text is encoded in one pass without measuring it first.
        // For the two characters "{}" it gives 9 bytes, of which 2 are used.
        int max = Encoding.UTF8.GetMaxByteCount(json.Length);
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(json, rented);
            // A rented array can be longer than asked for and hold old bytes past n, so just the
            // first n bytes are parsed.
            return LoadFromUtf8(rented.AsSpan(0, n));
        }
        finally
        {
            // Runs after a failed parse as well. The config keeps strings and numbers copied out
            // of the buffer, never a view of it, so the array can be reused from here on.
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Parses the manifest file at <paramref name="path"/>; throws <see cref="FormatException"/> when it is not one.</summary>
    public static ResConfig LoadFromPath(string path) => LoadFromUtf8(File.ReadAllBytes(path));

    /// <summary>Parses UTF-8 manifest text (a leading byte-order mark is allowed).</summary>
    public static ResConfig LoadFromUtf8(ReadOnlySpan<byte> utf8)
    {
        // Utf8JsonReader treats a byte-order mark as invalid JSON, so the three bytes are cut off
        // before it sees them.
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        var config = new ResConfig();
        try
        {
            // A FormatException raised by the reader's own checks passes the catches below
            // unchanged; they translate what Utf8JsonReader itself throws.
            new ResConfigReader(utf8).ReadInto(config);
        }
        catch (JsonException e)
        {
            throw new FormatException("res.json does not parse: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // The reader cannot turn invalid UTF-8 or a lone surrogate escape into a string.
            throw new FormatException("res.json holds text that is not valid Unicode: " + e.Message, e);
        }
        return config;
    }

    /// <summary>Writes the compact document, creating the parent directory when needed.</summary>
    public void SaveToPath(string path)
    {
        var dir = Path.GetDirectoryName(path);
        // The directory is empty for a bare file name and null for a root, and there is nothing to
        // create in either case. An existing directory is left as it is.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // ToUtf8 finishes before the file is opened, so an error while building the document
        // leaves an existing file untouched.
        File.WriteAllBytes(path, ToUtf8());
    }

    /// <summary>The compact document as text.</summary>
    public string SaveToString() => Encoding.UTF8.GetString(ToUtf8());

    /// <summary>The compact document as UTF-8, keys in the manifest's order.</summary>
    public byte[] ToUtf8()
    {
        var buffer = new ArrayBufferWriter<byte>(64 * 1024);
        // The writer holds back bytes until it is flushed. Leaving this block disposes it, which
        // flushes, so the buffer may be read only after the block.
        using (var w = new Utf8JsonWriter(buffer, s_writeOptions))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var b in bundles)
            {
                w.WriteStartObject();
                w.WriteNumber("id", b.id);
                w.WriteString("name", b.name);
                w.WriteString("crc", b.crc);
                w.WriteNumber("flag", b.flag);
                w.WriteNumber("restype", b.restype);
                w.WriteNumber("size", b.size);
                w.WriteStartArray("assets");
                foreach (var a in b.assets) w.WriteStringValue(a);
                w.WriteEndArray();
                w.WriteStartArray("depends");
                // Dependencies are positions in the bundle list, so bundles must be written in
                // list order and none left out, or these numbers would point at other bundles.
                foreach (var d in b.depends) w.WriteNumberValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("luas");
            foreach (var l in luas)
            {
                w.WriteStartObject();
                w.WriteString("name", l.name);
                w.WriteString("path", l.path);
                w.WriteString("crc", l.crc);
                w.WriteNumber("flag", l.flag);
                w.WriteNumber("size", l.size);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("files");
            foreach (var f in files)
            {
                w.WriteStartObject();
                w.WriteString("name", f.name);
                w.WriteString("path", f.path);
                w.WriteString("crc", f.crc);
                w.WriteNumber("size", f.size);
                w.WriteNumber("restype", f.restype);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Streams res.json into the arrays. Wrong types, missing or repeated arrays fail the whole parse; an entry whose
    /// name would leave its directory is refused with an error line (a refused bundle keeps its slot, unusable, since
    /// later bundles name their dependencies by position); a repeated key fails the parse, since two entries for one
    /// local file make the difference of two versions ambiguous.
    /// </summary>
    private ref struct ResConfigReader
    {
        /// <summary>
        /// Must not be readonly: the reader is a mutable struct, and calling Read on a readonly
        /// field would advance a temporary copy and never move on.
        /// </summary>
        private Utf8JsonReader _r;
        /// <summary>
        /// Keys of the array being read: bundle names, then Lua paths, then file paths. Each array
        /// clears it first, because the same text may be a key in two different arrays.
        /// </summary>
        private readonly HashSet<string> _seen;
        /// <summary>
        /// Collects assets across all accepted bundles, so it is not cleared between them.
        /// </summary>
        private readonly HashSet<string> _seenAssets;
        /// <summary>
        /// Local Lua files already claimed. Two entries with different paths can still lead to one
        /// file, which the check on paths alone would miss.
        /// </summary>
        private readonly HashSet<string> _seenLuaFiles;

        public ResConfigReader(ReadOnlySpan<byte> utf8)
        {
            _r = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            _seen = new HashSet<string>(StringComparer.Ordinal);
            _seenAssets = new HashSet<string>(StringComparer.Ordinal);
            _seenLuaFiles = new HashSet<string>(StringComparer.Ordinal);
        }

        public void ReadInto(ResConfig c)
        {
            Next();
            if (_r.TokenType != JsonTokenType.StartObject) throw Bad("res.json is not a JSON object");
            bool hasBundles = false, hasLuas = false, hasFiles = false;
            // After a complete value the next token is another key or the end of the object, which
            // ends the loop. Each branch must therefore consume its whole value; for unknown keys,
            // Next steps onto the value and Skip jumps over a nested object or array.
            while (Next() == JsonTokenType.PropertyName)
            {
                if (_r.ValueTextEquals("bundles"u8)) { Once(ref hasBundles, "bundles"); ReadBundles(c.bundles); }
                else if (_r.ValueTextEquals("luas"u8)) { Once(ref hasLuas, "luas"); ReadLuas(c.luas); }
                else if (_r.ValueTextEquals("files"u8)) { Once(ref hasFiles, "files"); ReadFiles(c.files); }
                else { Next(); _r.Skip(); }
            }
            // The flags record that the key was present, so an empty array is accepted while a
            // missing one is not.
            if (!hasBundles) throw Bad("res.json lacks the \"bundles\" array");
            if (!hasLuas) throw Bad("res.json lacks the \"luas\" array");
            if (!hasFiles) throw Bad("res.json lacks the \"files\" array");
            // Whitespace and comments may follow the object. Other trailing content fails, either
            // here or through the reader's own JsonException.
            if (_r.Read()) throw Bad("res.json has text after its object");
        }

        // A second array would join the first and slip past the checks for repeated keys.
        private static void Once(ref bool seen, string key)
        {
            if (seen) throw Bad($"res.json repeats the key \"{key}\"");
            seen = true;
        }

        private void ReadBundles(List<BundleConfig> into)
        {
            StartArray("bundles");
            _seen.Clear();
            int index = 0;
            while (Next() != JsonTokenType.EndArray)
            {
                // Counts from 1 and serves the error messages, whereas dependencies use the
                // position in the list.
                index++;
                if (_r.TokenType != JsonTokenType.StartObject) throw Bad($"bundle {index} is not an object");
                var b = new BundleConfig();
                while (Next() == JsonTokenType.PropertyName)
                {
                    if (_r.ValueTextEquals("id"u8)) b.id = Int32("id", "bundle", index);
                    else if (_r.ValueTextEquals("name"u8)) b.name = String("name", "bundle", index);
                    else if (_r.ValueTextEquals("crc"u8)) b.crc = String("crc", "bundle", index);
                    else if (_r.ValueTextEquals("flag"u8)) b.flag = Int32("flag", "bundle", index);
                    else if (_r.ValueTextEquals("restype"u8)) b.restype = Int32("restype", "bundle", index);
                    else if (_r.ValueTextEquals("size"u8)) b.size = Int64("size", "bundle", index);
                    else if (_r.ValueTextEquals("assets"u8)) ReadAssets(b.assets, index);
                    else if (_r.ValueTextEquals("depends"u8)) ReadDepends(b.depends, index);
                    else { Next(); _r.Skip(); }
                }
                // Checked before the name rule, so a repeated name fails the parse even when both
                // entries would be refused.
                if (!_seen.Add(b.name)) throw Bad($"bundle name \"{b.name}\" is repeated");
                if (Refused("bundle", b.name, false))
                {
                    // Keeps the positions intact: if the second of three bundles is refused, the
                    // third still sits at index 2. Its assets are not recorded as seen, so a
                    // usable bundle may list them too.
                    into.Add(b);
                    continue;
                }
                // An asset repeated within one bundle fails here as well.
                foreach (var a in b.assets)
                    if (!_seenAssets.Add(a)) throw Bad($"asset \"{a}\" is listed by two bundles");
                into.Add(b);
            }
        }

        private void ReadAssets(List<string> into, int index)
        {
            StartArray("assets");
            while (Next() != JsonTokenType.EndArray)
            {
                if (_r.TokenType != JsonTokenType.String) throw Bad($"an asset of bundle {index} is not a string");
                into.Add(_r.GetString()!);
            }
        }

        private void ReadDepends(List<int> into, int index)
        {
            StartArray("depends");
            while (Next() != JsonTokenType.EndArray)
            {
                // The token type must be tested first, because TryGetInt32 throws on a token that
                // is not a number. Values such as 1.5 or 3000000000 make it return false.
                if (_r.TokenType != JsonTokenType.Number || !_r.TryGetInt32(out int d))
                    throw Bad($"a dependency of bundle {index} is not a 32-bit integer");
                into.Add(d);
            }
        }

        private void ReadLuas(List<LuaConfig> into)
        {
            StartArray("luas");
            _seen.Clear();
            int index = 0;
            while (Next() != JsonTokenType.EndArray)
            {
                index++;
                if (_r.TokenType != JsonTokenType.StartObject) throw Bad($"Lua entry {index} is not an object");
                var l = new LuaConfig();
                while (Next() == JsonTokenType.PropertyName)
                {
                    if (_r.ValueTextEquals("name"u8)) l.name = String("name", "Lua entry", index);
                    else if (_r.ValueTextEquals("path"u8)) l.path = String("path", "Lua entry", index);
                    else if (_r.ValueTextEquals("crc"u8)) l.crc = String("crc", "Lua entry", index);
                    else if (_r.ValueTextEquals("flag"u8)) l.flag = Int32("flag", "Lua entry", index);
                    else if (_r.ValueTextEquals("size"u8)) l.size = Int64("size", "Lua entry", index);
                    else { Next(); _r.Skip(); }
                }
                if (!_seen.Add(l.path)) throw Bad($"Lua path \"{l.path}\" is repeated");
                // Unlike a bundle, a refused Lua entry is dropped from the list, since Lua entries
                // are looked up by path and not by position.
                if (Refused("Lua entry", l.name, false) || Refused("Lua entry", l.path, false)) continue;
                // Two entries for one file of the Lua folders would be fetched as one, and the collection would wait for the other.
                if (!_seenLuaFiles.Add(l.GetFilePath())) throw Bad($"Lua file \"{l.GetFilePath()}\" is listed twice");
                into.Add(l);
            }
        }

        private void ReadFiles(List<FileConfig> into)
        {
            StartArray("files");
            _seen.Clear();
            int index = 0;
            while (Next() != JsonTokenType.EndArray)
            {
                index++;
                if (_r.TokenType != JsonTokenType.StartObject) throw Bad($"file entry {index} is not an object");
                var f = new FileConfig();
                while (Next() == JsonTokenType.PropertyName)
                {
                    if (_r.ValueTextEquals("name"u8)) f.name = String("name", "file entry", index);
                    else if (_r.ValueTextEquals("path"u8)) f.path = String("path", "file entry", index);
                    else if (_r.ValueTextEquals("crc"u8)) f.crc = String("crc", "file entry", index);
                    else if (_r.ValueTextEquals("size"u8)) f.size = Int64("size", "file entry", index);
                    else if (_r.ValueTextEquals("restype"u8)) f.restype = Int32("restype", "file entry", index);
                    else { Next(); _r.Skip(); }
                }
                if (!_seen.Add(f.path)) throw Bad($"file path \"{f.path}\" is repeated");
                // The name is checked as one at the data root because GetLocalPath puts it
                // directly under DataPath, with no subfolder as bundles and Lua files have. The
                // path is the lookup key and gets the other form of the check.
                if (Refused("file entry", f.name, true) || Refused("file entry", f.path, false)) continue;
                into.Add(f);
            }
        }

        private static bool Refused(string kind, string name, bool atDataRoot)
        {
            // A null result means the name is acceptable; otherwise it is the reason, which goes
            // to the log while the parse continues.
            var why = ManifestPathRule.Check(name, atDataRoot);
            if (why == null) return false;
            Log.Error("[ResConfig] refused {0} \"{1}\": {2}", kind, name, why);
            return true;
        }

        private JsonTokenType Next()
        {
            // Running out of tokens becomes an exception, so the loops that wait for an end token
            // cannot spin.
            if (!_r.Read()) throw Bad("res.json ends early");
            return _r.TokenType;
        }

        private void StartArray(string key)
        {
            // Leaves the reader on the opening bracket, so the caller's first Next yields the
            // first element, or the end of an empty array.
            if (Next() != JsonTokenType.StartArray) throw Bad($"\"{key}\" is not an array");
        }

        private string String(string key, string kind, int index)
        {
            // A JSON null is a different token type and is refused here, which is why GetString
            // cannot return null below.
            if (Next() != JsonTokenType.String) throw Bad($"\"{key}\" of {kind} {index} is not a string");
            return _r.GetString()!;
        }

        private int Int32(string key, string kind, int index)
        {
            if (Next() != JsonTokenType.Number || !_r.TryGetInt32(out int v)) throw Bad($"\"{key}\" of {kind} {index} is not a 32-bit integer");
            return v;
        }

        private long Int64(string key, string kind, int index)
        {
            // Sizes may exceed 32 bits, so 5000000000 is accepted. Zero passes too, while negative
            // numbers and fractions fail.
            if (Next() != JsonTokenType.Number || !_r.TryGetInt64(out long v) || v < 0)
                throw Bad($"\"{key}\" of {kind} {index} is not a byte count");
            return v;
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers write "throw Bad(...)" and the
        /// compiler knows that the path ends there.
        /// </summary>
        private static FormatException Bad(string message) => new(message);
    }
}
