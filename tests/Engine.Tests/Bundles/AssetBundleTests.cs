/*
 * Exercises asset bundles from writing to unloading: lookups by name, asynchronous loads, scenes,
 * encryption and damaged files. A test usually saves a BundleWriter's content through the fixture,
 * opens the file with AssetBundle and compares the loaded assets with the values BundleFixture
 * wrote. Asynchronous operations finish when the fixture's world is stepped, so nothing waits on
 * real time. The decryption key and the list of open bundles are static; xUnit makes a new
 * instance of the class for each test, and Dispose lets the fixture reset that state.
 */
using System.Numerics;

namespace Engine.Tests.Bundles;

public sealed class AssetBundleTests : IDisposable
{
    private readonly BundleFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Saves under the fixture's default file name and opens synchronously. The key parameter
    /// encrypts the file but does not set the decryption key, which has to be set beforehand
    /// through SetAssetBundleDecryptKey.
    /// </summary>
    private AssetBundle OpenEveryKind(string? key = null) => AssetBundle.LoadFromFile(_f.Save(BundleFixture.EveryKind(), key: key))!;

    [Fact]
    public void Every_kind_comes_back_as_the_asset_it_was_written_as()
    {
        var b = OpenEveryKind();

        var bg = b.LoadAsset<Texture2D>("assets/_pkgres/ui/bg.png")!;
        Assert.Equal((4, 2), (bg.Width, bg.Height));
        // BundleFixture.Png stores x in red and y in green, so this pixel also proves that rows
        // are counted from the bottom after the round trip.
        Assert.Equal(new Color32(3, 1, 200, 255), bg.GetPixel32(3, 1));
        Assert.Equal("bg", bg.Name);
        // The writer was given this name in mixed case; AssetPath comes back in lower case.
        Assert.Equal("assets/_pkgres/ui/bg.png", bg.AssetPath);

        // One texture entry serves two types: asked for as a Sprite it gives a sprite over the
        // same Texture2D object, not a second decoded copy. The icon below, written as a sprite,
        // can likewise be loaded as its texture.
        var whole = b.LoadAsset<Sprite>("assets/_pkgres/ui/bg.png")!;
        Assert.Same(bg, whole.Texture);
        var icon = b.LoadAsset<Sprite>("assets/_pkgres/ui/icon.png")!;
        Assert.Equal(new Vector2(0, 1), icon.Pivot);
        Assert.Equal(new Vector4(1, 2, 3, 4), icon.Border);
        Assert.Equal(8, b.LoadAsset<Texture2D>("assets/_pkgres/ui/icon.png")!.Width);

        var atlas = b.LoadAsset<SpriteAtlas>("assets/_pkgres/ui/icons.atlas")!;
        // The atlas JSON says just "icons.png", and that resolves to the file in the atlas's own
        // folder.
        Assert.Same(b.LoadAsset<Texture2D>("assets/_pkgres/ui/icons.png"), atlas.Texture);
        Assert.Equal(["gold", "gem"], atlas.GetSprites().Select(s => s.Name));
        Assert.Equal(new Rect(8, 0, 8, 8), atlas.GetSprite("gem")!.Rect);
        Assert.Null(atlas.GetSprite("silver"));

        Assert.Equal("hello bundle", b.LoadAsset<TextAsset>("assets/_pkgres/config/readme.txt")!.Text);

        var clip = b.LoadAsset<AudioClip>("assets/_pkgres/audio/beep.wav")!;
        Assert.Equal((4, 1, 8000), (clip.Samples, clip.Channels, clip.Frequency));
        var samples = new float[4];
        Assert.True(clip.GetData(samples, 0));
        // 16-bit samples are divided by 32768: 16384 gives 0.5, -32768 gives -1, and 32767 stays
        // just below 1.
        Assert.Equal([0f, 0.5f, -1f, 32767 / 32768f], samples);

        var mat = b.LoadAsset<Material>("assets/_pkgres/mat/glow.mat")!;
        Assert.Equal("UI/Grey", mat.Shader);
        Assert.Equal(0.5f, mat.GetFloat("_Strength"));
        Assert.Equal(new Vector4(1, 2, 3, 4), mat.GetVector("_Offset"));
        // The colour was written as #FF000080, and its last pair, 0x80, is 128 of 255.
        Assert.Equal(128 / 255f, mat.Color.a, 3);
        Assert.Same(bg, mat.MainTexture);

        var mesh = b.LoadAsset<Mesh>("assets/_pkgres/mesh/quad.mesh")!;
        Assert.Equal(4, mesh.Vertices.Length);
        Assert.Equal([0, 1, 2, 2, 3, 0], mesh.Triangles);

        var font = b.LoadAsset<Font>("assets/_pkgres/fonts/sans.ttf")!;
        Assert.True(font.HasCharacter('A'));

        var panel = b.LoadAsset<Prefab>("assets/_pkgres/ui/panel.prefab")!.Instantiate();
        Assert.Equal("Label", panel.Node.GetChild(0).SceneObject.Name);
        // The scene was added as Arena.scene and is listed in lower case. Scenes have this list of
        // their own and do not appear among the asset names.
        Assert.Equal(["assets/_pkgres/scenes/arena.scene"], b.GetAllScenePaths());
    }

    /// <summary>
    /// An ambiguous bare name gives null rather than the first match, so adding a second file with
    /// the same name to a bundle breaks lookups that relied on the short form. A path without the
    /// package root still tells the two apart.
    /// </summary>
    [Fact]
    public void A_bare_file_name_finds_its_asset_unless_two_entries_share_it()
    {
        var w = new BundleWriter();
        w.Add("assets/_pkgres/ui/login/loginview.prefab.txt", BundleEntryKind.Text, "login"u8.ToArray());
        w.Add("assets/_pkgres/ui/a/same.txt", BundleEntryKind.Text, "a"u8.ToArray());
        w.Add("assets/_pkgres/ui/b/same.txt", BundleEntryKind.Text, "b"u8.ToArray());
        var b = AssetBundle.LoadFromFile(_f.Save(w, "names.ab"))!;
        Assert.Equal("login", b.LoadAsset<TextAsset>("LoginView.prefab.txt")!.Text);
        Assert.Equal("a", b.LoadAsset<TextAsset>("ui/a/same.txt")!.Text);
        Assert.Null(b.LoadAsset<TextAsset>("same.txt"));
    }

    [Fact]
    public void The_open_completes_on_the_next_frame_of_the_manual_clock()
    {
        var path = _f.Save(BundleFixture.EveryKind());
        var op = AssetBundle.LoadFromFileAsync(path);
        bool completed = false;
        // The handler is attached before the step, and the file already exists, so the false
        // IsDone below shows that completion waits for the frame and not for the disk.
        op.Completed += _ => completed = true;

        Assert.False(op.IsDone);
        Assert.Null(op.Bundle);
        _f.World.Step();

        Assert.True(op.IsDone && completed);
        Assert.Equal("test.ab", op.Bundle!.Name);
        Assert.Equal("", op.Error);
        Assert.Contains(op.Bundle, AssetBundle.GetAllLoadedAssetBundles());

        var load = op.Bundle.LoadAssetAsync("assets/_pkgres/config/readme.txt", typeof(TextAsset));
        Assert.False(load.IsDone);
        _f.World.Step();
        Assert.Equal("hello bundle", ((TextAsset)load.Asset!).Text);
    }

    [Theory]
    [InlineData("ASSETS/_PKGRES/UI/BG.PNG")]
    [InlineData("Assets/_PkgRes/UI/bg.png")]
    [InlineData("ui/Bg.png")]
    public void Names_match_without_regard_to_case_and_may_leave_out_the_package_root(string name)
    {
        var b = OpenEveryKind();
        var t = b.LoadAsset(name, typeof(Texture2D));
        // Same, not Equal: each spelling must lead to the one cached object, otherwise a texture
        // would be loaded twice under two names.
        Assert.Same(b.LoadAsset<Texture2D>("assets/_pkgres/ui/bg.png"), t);
        Assert.True(b.Contains(name));
    }

    [Fact]
    public void Load_all_gives_one_object_per_listed_name_in_name_order()
    {
        var b = OpenEveryKind();
        var names = b.GetAllAssetNames();
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        Assert.All(names, n => Assert.Equal(n.ToLowerInvariant(), n));
        Assert.DoesNotContain("assets/_pkgres/scenes/arena.scene", names);

        // The result array runs parallel to GetAllAssetNames, which is why IndexOf on the names
        // can index AllAssets. An entry that holds several assets yields one object: the atlas
        // itself, and for icon.png, written with AddSprite, the Sprite rather than its texture.
        var op = b.LoadAllAssetsAsync();
        _f.World.Step();

        Assert.Equal(names.Length, op.AllAssets.Length);
        Assert.Equal(names, op.AllAssets.Select(a => ((Asset)a).AssetPath));
        Assert.IsType<SpriteAtlas>(op.AllAssets[Array.IndexOf(names, "assets/_pkgres/ui/icons.atlas")]);
        Assert.IsType<Sprite>(op.AllAssets[Array.IndexOf(names, "assets/_pkgres/ui/icon.png")]);
    }

    [Fact]
    public void A_wrong_type_or_an_unknown_name_gives_null()
    {
        var b = OpenEveryKind();
        Assert.Null(b.LoadAsset<Material>("assets/_pkgres/ui/bg.png"));
        Assert.Null(b.LoadAsset<Texture2D>("assets/_pkgres/ui/none.png"));
        // A scene is refused even for typeof(object), which any loaded object would satisfy. The
        // next line shows the opposite case, where a base type returns the entry's concrete
        // TextAsset.
        Assert.Null(b.LoadAsset("assets/_pkgres/scenes/arena.scene", typeof(object)));
        Assert.IsType<TextAsset>(b.LoadAsset("assets/_pkgres/config/readme.txt", typeof(Asset)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_closes_the_bundle_and_destroys_the_loaded_objects_only_when_asked(bool unloadAll)
    {
        var b = OpenEveryKind();
        var text = b.LoadAsset<TextAsset>("assets/_pkgres/config/readme.txt")!;
        var sprite = b.LoadAsset<Sprite>("assets/_pkgres/ui/icon.png")!;

        // Both rows close the bundle, remove it from the loaded list and make later loads return
        // null with a logged error. The flag decides just whether objects already handed out are
        // destroyed.
        b.Unload(unloadAll);

        Assert.Equal(unloadAll, text.IsDestroyed);
        Assert.Equal(unloadAll, sprite.IsDestroyed);
        Assert.True(b.IsUnloaded);
        Assert.DoesNotContain(b, AssetBundle.GetAllLoadedAssetBundles());
        Assert.Null(b.LoadAsset<TextAsset>("assets/_pkgres/config/readme.txt"));
        Assert.Contains(_f.Errors, e => e.Contains("is unloaded"));
        // The same file opens again after it was closed.
        Assert.NotNull(AssetBundle.LoadFromFile(b.Path));
    }

    [Fact]
    public void A_prefab_finds_its_assets_in_its_bundle_then_through_the_resolver_even_after_the_bundle_closed()
    {
        var shared = new Texture2D(2, 2, TextureFormat.RGBA32, "shared");
        var resolver = new MapResolver { ["assets/_pkgres/common/shared.png"] = shared };
        var b = OpenEveryKind();
        b.Resolver = resolver;
        var prefab = b.LoadAsset<Prefab>("assets/_pkgres/ui/panel.prefab")!;
        var sprite = b.LoadAsset<Sprite>("assets/_pkgres/ui/bg.png");
        // The bundle closes before the prefab is instantiated, so the references must still
        // resolve afterwards. The icon was never loaded by this test itself, yet it has to arrive
        // with its pivot.
        b.Unload(false);

        var holder = prefab.Instantiate().GetComponent<AssetHolder>()!;

        Assert.Same(sprite, holder.Sprite);
        Assert.Equal(new Vector2(0, 1), holder.Icon!.Pivot);
        Assert.Same(shared, holder.Outside);
        // The resolver is asked for the outside path alone and a single time, which shows that the
        // bundle's own entries are tried first.
        Assert.Equal(["assets/_pkgres/common/shared.png"], resolver.Asked);
    }

    [Fact]
    public void A_scene_of_an_open_bundle_loads_by_name_and_is_gone_once_the_bundle_closes()
    {
        var b = OpenEveryKind();
        var scenes = _f.World.Loop.Scenes;
        Assert.True(scenes.CanLoad("arena"));
        Assert.True(scenes.CanLoad("assets/_pkgres/scenes/arena.scene"));

        // The scene is found by bare name in any case, and its roots exist after the next step.
        // Its sprite reference gives the same object as a direct load from the bundle.
        var op = scenes.LoadAsync("Arena");
        _f.World.Step();

        Assert.Equal(["Ground", "Sky"], op.Scene!.Roots.Select(r => r.Name));
        Assert.Same(b.LoadAsset<Sprite>("assets/_pkgres/ui/bg.png"), op.Scene.Roots[0].GetComponent<AssetHolder>()!.Sprite);
        b.Unload(false);
        Assert.False(scenes.CanLoad("arena"));
    }

    [Fact]
    public void An_encrypted_bundle_opens_with_its_key_and_hides_its_payload()
    {
        var path = _f.Save(BundleFixture.EveryKind(), key: BundleFixture.Key);
        Assert.DoesNotContain("hello bundle", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(path)));
        AssetBundle.SetAssetBundleDecryptKey(BundleFixture.Key);

        var b = AssetBundle.LoadFromFile(path)!;

        Assert.Equal("hello bundle", b.LoadAsset<TextAsset>("assets/_pkgres/config/readme.txt")!.Text);
        Assert.Equal(4, b.LoadAsset<Texture2D>("assets/_pkgres/ui/bg.png")!.Width);
        // Writing the same entries with the same key again must give identical bytes, so the
        // writer's output may depend on nothing but its input.
        Assert.Equal(BundleFixture.EveryKind().ToArray(BundleFixture.Key), File.ReadAllBytes(path));
    }

    /// <summary>
    /// Failure still completes the operation: IsDone is true, Bundle is null, and the reason
    /// appears both in op.Error and in a log line that also names the file.
    /// </summary>
    [Theory]
    [InlineData("AnotherKeyOf16ch", "another key")]
    [InlineData("", "no decryption key is set")]
    public void An_encrypted_bundle_fails_to_open_clearly_with_a_wrong_key_or_none(string key, string clue)
    {
        var path = _f.Save(BundleFixture.EveryKind(), key: BundleFixture.Key);
        AssetBundle.SetAssetBundleDecryptKey(key);

        var op = AssetBundle.LoadFromFileAsync(path);
        _f.World.Step();

        Assert.True(op.IsDone);
        Assert.Null(op.Bundle);
        Assert.Contains(clue, op.Error);
        Assert.Contains(_f.Errors, e => e.Contains(path) && e.Contains(clue));
    }

    [Fact]
    public void A_plain_bundle_opens_while_a_key_is_set()
    {
        var path = _f.Save(BundleFixture.EveryKind());
        // The key stays set for the whole process, so plain and encrypted bundles must be able to
        // coexist; a set key must not make the loader decrypt a plain file.
        AssetBundle.SetAssetBundleDecryptKey(BundleFixture.Key);
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    /// <summary>
    /// The first value picks a branch of the switch in the test below, the second is text the error
    /// must contain. A new name without a branch there falls into the default and is tested as a
    /// missing file.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "empty", "too short" },
        { "header only", "truncated" },
        { "cut in the payload", "truncated" },
        { "wrong magic", "wrong magic" },
        { "future version", "version" },
        { "table byte flipped", "table is corrupt" },
        { "bytes appended", "past its end" },
        { "missing", "file not found" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_truncated_or_corrupt_file_fails_to_open_with_the_reason(string damage, string clue)
    {
        var good = BundleFixture.EveryKind().ToArray(BundleFixture.Key);
        // With the right key set, a failure to open can come from the damage alone and not from
        // decryption.
        AssetBundle.SetAssetBundleDecryptKey(BundleFixture.Key);
        // Offset 0 lies in the magic, offset 4 in the version, and offset 70 in the table, past
        // the 64 bytes that "header only" keeps. The XOR flips one bit, so the byte changes
        // whatever its value was.
        byte[]? bad = damage switch
        {
            "empty" => [],
            "header only" => good[..64],
            "cut in the payload" => good[..(good.Length - 10)],
            "wrong magic" => Patch(good, 0, (byte)'X'),
            "future version" => Patch(good, 4, 9),
            "table byte flipped" => Patch(good, 70, (byte)(good[70] ^ 0x40)),
            "bytes appended" => [.. good, 1, 2, 3],
            _ => null,
        };
        var path = _f.PathOf("broken.ab");
        if (bad != null) File.WriteAllBytes(path, bad);

        var op = AssetBundle.LoadFromFileAsync(path);
        _f.World.Step();

        Assert.Null(op.Bundle);
        Assert.Contains(clue, op.Error);
        Assert.Contains(_f.Errors, e => e.Contains(clue));
    }

    [Fact]
    public void A_corrupt_payload_fails_that_asset_only()
    {
        var w = new BundleWriter();
        w.Add("a.txt", BundleEntryKind.Text, BundleFixture.Utf8("first"));
        w.Add("b.txt", BundleEntryKind.Text, BundleFixture.Utf8("second"));
        var bytes = w.ToArray();
        // The payload area ends with "second"; damage its last byte.
        bytes[^1] ^= 0x01;
        var path = _f.PathOf("payload.ab");
        File.WriteAllBytes(path, bytes);

        // The open succeeds although a payload byte is wrong, so payloads are verified when their
        // asset is loaded. LoadAllAssets then leaves the failed entry out instead of returning a
        // null for it.
        var b = AssetBundle.LoadFromFile(path)!;

        Assert.Equal("first", b.LoadAsset<TextAsset>("a.txt")!.Text);
        Assert.Null(b.LoadAsset<TextAsset>("b.txt"));
        Assert.Contains(_f.Errors, e => e.Contains("b.txt") && e.Contains("corrupt"));
        Assert.Single(b.LoadAllAssets());
    }

    [Fact]
    public void A_payload_that_does_not_decode_gives_null_and_an_error_not_an_exception()
    {
        // These payloads are intact but meaningless: text in place of an image, a JSON array where
        // a prefab needs an object, and a WAV that ends after its first tag. The error therefore
        // reads "cannot be read", not "corrupt", and is logged once per entry.
        var w = new BundleWriter();
        w.Add("bad.png", BundleEntryKind.Texture, BundleFixture.Utf8("not an image"));
        w.Add("bad.prefab", BundleEntryKind.Prefab, BundleFixture.Utf8("[1, 2]"));
        w.Add("bad.wav", BundleEntryKind.Audio, BundleFixture.Utf8("RIFF"));
        var b = AssetBundle.LoadFromFile(_f.Save(w))!;

        Assert.Empty(b.LoadAllAssets());
        Assert.Equal(3, _f.Errors.Count(e => e.Contains("cannot be read")));
    }

    [Fact]
    public void The_writer_refuses_an_atlas_without_its_texture_and_names_given_twice()
    {
        var w = new BundleWriter();
        w.Add("ui/icons.atlas", BundleEntryKind.Atlas, BundleFixture.Utf8("""{"texture": "icons.png", "sprites": []}"""));
        // Add accepts the atlas, and the missing texture is noticed in ToArray, once the full set
        // of entries is known. Duplicate names are refused at Add itself, without regard to case.
        Assert.Contains("icons.png", Assert.Throws<InvalidDataException>(() => w.ToArray()).Message);
        w.Add("ui/Other.txt", BundleEntryKind.Text, []);
        Assert.Throws<ArgumentException>(() => w.Add("UI/other.TXT", BundleEntryKind.Text, []));
        Assert.Throws<InvalidDataException>(() => BundleWriter.KindFor("movie.mp4"));
    }

    /// <summary>
    /// Guards callers that bind by string: renaming the type or method, or making it non-static,
    /// compiles but breaks them. An overload would too, since GetMethod throws on an ambiguous
    /// name.
    /// </summary>
    [Fact]
    public void The_decryption_key_setter_is_found_by_reflection_through_the_full_type_name()
    {
        var type = typeof(FrameLoop).Assembly.GetType("Engine.AssetBundle")!;
        var setter = type.GetMethod("SetAssetBundleDecryptKey", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)!;
        var path = _f.Save(BundleFixture.EveryKind(), key: BundleFixture.Key);

        setter.Invoke(null, [BundleFixture.Key]);

        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    private static byte[] Patch(byte[] bytes, int at, byte value)
    {
        // Works on a clone, so the good bytes stay intact for the caller.
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    /// <summary>
    /// Answers from its dictionary and records each path asked for, hits and misses alike, so a
    /// test can prove which lookups left the bundle. Keys are case-sensitive and must match the
    /// path exactly as the prefab gives it.
    /// </summary>
    private sealed class MapResolver : Dictionary<string, object>, IAssetResolver
    {
        public readonly List<string> Asked = new();

        public object? Resolve(string path, Type type)
        {
            Asked.Add(path);
            // A value of the wrong type counts as not found, so the caller never receives an
            // object it cannot cast.
            return TryGetValue(path, out var v) && type.IsInstanceOfType(v) ? v : null;
        }
    }
}
