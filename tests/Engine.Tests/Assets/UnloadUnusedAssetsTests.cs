/*
 * Checks which bundle assets UnloadUnusedAssets destroys. An asset stays if a component of a live
 * object holds it, directly or through another asset, or if it is pinned; a local variable in the
 * test does not count. Each test has its own BundleFixture, which supplies the world and the saved
 * bundle file and is disposed afterwards. Assets made by code are left alone.
 */
using Engine.Tests.Bundles;

namespace Engine.Tests.Assets;

public sealed class UnloadUnusedAssetsTests : IDisposable
{
    private readonly BundleFixture _f = new();

    /// <summary>
    /// Clears what earlier tests in the same process left loaded. The fixture field is initialised
    /// before this body runs.
    /// </summary>
    public UnloadUnusedAssetsTests() => Engine.Assets.UnloadUnusedAssets();

    public void Dispose() => _f.Dispose();

    private AssetBundle Open() => AssetBundle.LoadFromFile(_f.Save(BundleFixture.EveryKind()))!;

    [Fact]
    public void Assets_that_live_objects_hold_stay_and_the_rest_are_destroyed()
    {
        var b = Open();
        var icon = b.LoadAsset<Sprite>("assets/_pkgres/ui/icon.png")!;
        var listed = b.LoadAsset<TextAsset>("assets/_pkgres/config/readme.txt")!;
        var hidden = b.LoadAsset<Material>("assets/_pkgres/mat/glow.mat")!;
        var loose = b.LoadAsset<Mesh>("assets/_pkgres/mesh/quad.mesh")!;
        var inactive = b.LoadAsset<AudioClip>("assets/_pkgres/audio/beep.wav")!;
        var holder = new SceneObject("Holder").AddComponent<AssetHolder>();
        holder.Icon = icon;
        holder.List.Add(listed);
        holder.Hidden = hidden;
        var off = new SceneObject("Off");
        off.SetActive(false);
        // The object was switched off before it got its component, yet what it holds must still
        // count as used.
        off.AddComponent<AssetHolder>().List.Add(inactive);
        // Closes the bundle but leaves the loaded assets alive, so whatever is destroyed later is
        // the sweep's doing.
        b.Unload(false);

        int released = Engine.Assets.UnloadUnusedAssets();

        Assert.True(loose.IsDestroyed);
        Assert.False(icon.IsDestroyed);
        // The holder does not name this texture; it is reached through the sprite, as the main
        // texture below is through the material.
        Assert.False(icon.Texture.IsDestroyed);
        Assert.False(listed.IsDestroyed);
        Assert.False(hidden.IsDestroyed);
        Assert.False(hidden.MainTexture!.IsDestroyed);
        Assert.False(inactive.IsDestroyed);
        // Only the loose mesh is sure to go, so the count is given as a lower bound.
        Assert.True(released >= 1);
    }

    [Fact]
    public void A_destroyed_holder_no_longer_keeps_its_assets_and_a_pin_does()
    {
        var b = Open();
        var text = b.LoadAsset<TextAsset>("assets/_pkgres/config/readme.txt")!;
        var pinned = b.LoadAsset<Mesh>("assets/_pkgres/mesh/quad.mesh")!;
        var holder = new SceneObject("Holder");
        holder.AddComponent<AssetHolder>().List.Add(text);
        Engine.Assets.Pin(pinned);
        EngineObject.Destroy(holder);
        // The step lets the destruction take effect before the sweep looks for holders.
        _f.World.Step();

        Engine.Assets.UnloadUnusedAssets();

        Assert.True(text.IsDestroyed);
        Assert.False(pinned.IsDestroyed);
        Engine.Assets.Unpin(pinned);
        Engine.Assets.UnloadUnusedAssets();
        Assert.True(pinned.IsDestroyed);
    }

    [Fact]
    public void An_open_bundle_gives_a_fresh_asset_after_the_release_destroyed_the_first()
    {
        var b = Open();
        var first = b.LoadAsset<TextAsset>("assets/_pkgres/config/readme.txt")!;
        // Nothing holds the asset, and the open bundle does not keep it alive either. The bundle
        // must then load it anew instead of handing out the destroyed one.
        Engine.Assets.UnloadUnusedAssets();

        var again = b.LoadAsset<TextAsset>("assets/_pkgres/config/readme.txt")!;

        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, again);
        Assert.Equal("hello bundle", again.Text);
    }

    [Fact]
    public void Assets_made_by_code_are_never_released()
    {
        var own = new Texture2D(2, 2);
        Engine.Assets.UnloadUnusedAssets();
        Assert.False(own.IsDestroyed);
    }
}
