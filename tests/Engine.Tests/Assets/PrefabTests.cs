/*
 * Checks that object trees survive being written as prefab JSON, parsed, instantiated and cloned.
 * BuildTree makes a tree with UI and plain nodes, and its Holder carries one field for each kind
 * of value, including references to other parts of the same tree. Settings and Entry cover values
 * written by hand in JSON, with OneAsset standing behind the asset lookups. References inside a
 * tree must lead to the copy's own objects, whereas sprites from an atlas are shared.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

public class PrefabTests
{
    public class Holder : Behaviour
    {
        public int Count;
        public string Label = "";
        public Vector3 Offset;
        public Engine.Color Tint;
        public Image? Target;
        public SceneObject? Other;
        public List<int> Numbers = new();
        /// <summary>
        /// Tells when OnCreated ran: -1 means it has not, 0 that it ran before Count was filled,
        /// and 7 that it ran after.
        /// </summary>
        public int SeenAtCreation = -1;

        protected override void OnCreated() => SeenAtCreation = Count;
    }

    /// <summary>A plain record of settings, as emoji data and drop-down options are.</summary>
    public sealed class Entry
    {
        public string Key = "";
        public Color32 Tint;
        /// <summary>
        /// A property among fields, so the reader must set both kinds of member.
        /// </summary>
        public int Size { get; set; }
    }

    public class Settings : Behaviour
    {
        public Padding Inset;
        public MinMax Life;
        public Entry[] Entries = [];
        public Sprite? Icon;
    }

    [Fact]
    public void Structs_records_and_atlas_sprites_are_read_from_text_and_survive_a_clone()
    {
        using var w = new TestWorld();
        var sheet = new Texture2D(32, 16);
        var atlas = new SpriteAtlas("sheet", sheet, [new Sprite(sheet, new Rect(0, 0, 16, 16), new Vector2(0.5f), name: "a"), new Sprite(sheet, new Rect(16, 0, 16, 16), new Vector2(0.5f), name: "b")]);
        // Nested types are named with a plus sign, as reflection does. Inset lists left, right,
        // top, bottom, and Life lists min, max. The colour has its alpha last, so 80 hex becomes
        // 128. The second entry has no Tint, which is allowed.
        var json = """
            {"name": "S", "components": [{"type": "Engine.Tests.PrefabTests+Settings", "fields": {
              "Inset": [1, 2, 3, 4], "Life": [0.5, 2],
              "Entries": [{"Key": "#01", "Tint": "#FF000080", "Size": 40}, {"Key": "#02", "Size": 7}],
              "Icon": {"asset": "ui/sheet.atlas", "sprite": "b"}}}]}
            """;
        var original = Prefab.Parse("S", json, new OneAsset(atlas)).Instantiate();
        // The same checks run on the instantiated object and on its clone, so a value that is read
        // but not copied fails in the second round.
        foreach (var obj in new[] { original, original.Clone() })
        {
            var s = obj.GetComponent<Settings>()!;
            Assert.Equal((1, 2, 3, 4), (s.Inset.left, s.Inset.right, s.Inset.top, s.Inset.bottom));
            Assert.Equal((0.5f, 2f), (s.Life.min, s.Life.max));
            Assert.Equal(["#01", "#02"], s.Entries.Select(e => e.Key));
            Assert.Equal((new Color32(255, 0, 0, 128), 40), (s.Entries[0].Tint, s.Entries[0].Size));
            Assert.Same(atlas.GetSprite("b"), s.Icon);
        }
    }

    private sealed class OneAsset(object asset) : IAssetResolver
    {
        /// <summary>
        /// Answers each path alike and goes by type alone: the atlas is returned only if the caller
        /// asks for a type it fits, otherwise null.
        /// </summary>
        public object? Resolve(string path, Type type) => type.IsInstanceOfType(asset) ? asset : null;
    }

    private static SceneObject BuildTree()
    {
        var root = new SceneObject("Panel", ui: true);
        // The last two arguments are the size delta and the anchored position; the tests look for
        // (5, 6) here and (64, 64) on the icon.
        root.Rect!.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-20, -20), new Vector2(5, 6));
        var icon = new SceneObject("Icon", ui: true);
        icon.Node.SetParent(root.Node, false);
        icon.Rect!.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(64, 64), new Vector2(8, -8));
        var image = icon.AddComponent<Image>();
        image.Color = new Engine.Color(1, 0, 0, 0.5f);
        var hidden = new SceneObject("Hidden");
        hidden.Node.SetParent(root.Node, false);
        hidden.Node.LocalPosition = new Vector3(1, 2, 3);
        hidden.Node.LocalEulerAngles = new Vector3(0, 45, 0);
        hidden.SetActive(false);
        var holder = root.AddComponent<Holder>();
        holder.Count = 7; holder.Label = "甲乙"; holder.Offset = new Vector3(1, 2, 3); holder.Tint = Engine.Color.Green;
        // Target is a component on a child and Other is an inactive child, so both references must
        // be found again by their place in the tree.
        holder.Target = image; holder.Other = hidden; holder.Numbers = [1, 2, 3];
        holder.Enabled = false;
        return root;
    }

    [Fact]
    public void A_tree_written_as_prefab_json_comes_back_with_values_references_and_flags()
    {
        using var w = new TestWorld();
        var json = Prefab.Serialize(BuildTree());
        var copy = Prefab.Parse("Panel", json).Instantiate();

        var holder = copy.GetComponent<Holder>()!;
        Assert.Equal(7, holder.Count);
        Assert.Equal("甲乙", holder.Label);
        Assert.Equal(new Vector3(1, 2, 3), holder.Offset);
        Assert.Equal(Engine.Color.Green, holder.Tint);
        Assert.Equal([1, 2, 3], holder.Numbers);
        Assert.False(holder.Enabled);
        // The references must resolve to the image and object inside the new tree.
        Assert.Same(copy.Node.Find("Icon")!.SceneObject.GetComponent<Image>(), holder.Target);
        Assert.Same(copy.Node.Find("Hidden")!.SceneObject, holder.Other);
        Assert.False(holder.Other!.ActiveSelf);
        Assert.Equal(new Engine.Color(1, 0, 0, 0.5f), holder.Target!.Color);
        Assert.Equal(new Vector2(64, 64), holder.Target.Rect.SizeDelta);
        Assert.Equal(new Vector2(5, 6), copy.Rect!.AnchoredPosition);
        Assert.Equal(45, holder.Other.Node.LocalEulerAngles.Y, 3);
        // Writing the copy again must give the same text, which also covers values that have no
        // assertion of their own, such as anchors and pivots.
        Assert.Equal(json, Prefab.Serialize(copy));
    }

    [Fact]
    public void Fields_are_set_before_creation_callbacks_and_a_clone_keeps_local_values_under_a_new_parent()
    {
        using var w = new TestWorld();
        var original = BuildTree();
        original.GetComponent<Holder>()!.Enabled = true;
        var parent = new SceneObject("Parent", ui: true);
        // The offset of 100 would show up in the clone's anchored position if cloning kept the
        // world position instead of the local one.
        parent.Node.LocalPosition = new Vector3(100, 0, 0);
        var clone = original.Clone(parent.Node);
        var holder = clone.GetComponent<Holder>()!;
        Assert.Equal(7, holder.SeenAtCreation);
        Assert.Same(parent.Node, clone.Node.Parent);
        Assert.Equal(new Vector2(5, 6), clone.Rect!.AnchoredPosition);
        Assert.NotSame(original.GetComponent<Holder>()!.Target, holder.Target);
    }

    [Theory]
    [InlineData("""{"name":"x","components":[{"type":"No.Such.Type"}]}""")]
    [InlineData("""[1,2]""")]
    [InlineData("""{"name":"x","components":[{"type":"Engine.UI.Image","fields":{"Color":"not a colour"}}]}""")]
    public void Bad_prefab_text_is_a_clear_error_or_a_warning_never_a_crash(string json)
    {
        using var w = new TestWorld();
        try
        {
            var obj = Prefab.Parse("x", json).Instantiate();
            // An object without an Image fails here, so the unknown type and the array must end in
            // FormatException. The bad colour may do either: throw, or leave an Image behind.
            Assert.NotNull(obj.GetComponent<Image>());
        }
        catch (FormatException e)
        {
            Assert.False(string.IsNullOrEmpty(e.Message));
        }
    }
}
