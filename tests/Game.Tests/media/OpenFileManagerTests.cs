/*
 * Exercises picking pictures from a gallery, from the request through decoding and scaling to the
 * callback that delivers images and thumbnails. PhotoWorld supplies a gallery folder, writes test
 * pictures into it and records each callback in Picks. Scaling runs on worker threads, so tests
 * step frames until a result arrives and do not count on a fixed number of frames. The last tests
 * call the scaling code directly, to check its arithmetic and how it ends after an error.
 */
using Engine;

namespace Game.Tests;

public class OpenFileManagerTests
{
    private sealed class PhotoWorld : GameWorld
    {
        public readonly string Gallery;
        public readonly OpenFileManager Picker;
        public readonly List<(Texture2D[] images, Texture2D[] thumbnails, object? user)> Picks = new();

        public PhotoWorld(DevicePlatform platform = DevicePlatform.LinuxDesktop, string[]? refused = null)
            : base(platform, gallery: "gallery", refusedPermissions: refused)
        {
            // The folder has to exist before a test writes pictures into it.
            Gallery = Device.Current.Gallery.Folder!;
            Directory.CreateDirectory(Gallery);
            Picker = new SceneObject("Main").AddComponent<OpenFileManager>();
            Picker.m_OnSel = (i, t, u) => Picks.Add((i, t, u));
        }

        /// <summary>A picture of the given size in the gallery; <paramref name="alpha"/> makes it half transparent.</summary>
        public string Picture(string name, int w, int h, bool alpha = false)
        {
            var t = new Texture2D(w, h);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    t.SetPixel32(x, y, new Color32((byte)(x * 255 / Math.Max(1, w - 1)), (byte)(y * 255 / Math.Max(1, h - 1)), 90, alpha ? (byte)128 : (byte)255));
            var path = Path.Combine(Gallery, name);
            // The name's ending selects the encoding; a name not ending in .jpg is written as PNG.
            // Use PNG when alpha matters, since JPEG does not store it.
            File.WriteAllBytes(path, name.EndsWith(".jpg") ? t.EncodeToJpg(90) : t.EncodeToPng());
            return path;
        }

        /// <summary>Steps frames until the pick has called back or a frame limit passes; the scaling runs on workers.</summary>
        public void RunPick(int expected = 1)
        {
            // Frames pass much faster than the workers' real time, hence the very high limit.
            // Reaching it raises nothing here; the caller's check of Picks reports the missing
            // result.
            for (int i = 0; i < 2_000_000 && Picks.Count < expected; i++) Loop.Step(Clock, 1f / 30);
        }
    }

    /// <summary>
    /// The longer side is limited to 1024 for the image and 256 for the thumbnail, and the other
    /// side follows, rounded down: 1000 x 3000 gives 1000 * 1024 / 3000 = 341. Smaller pictures are
    /// not enlarged. A side never drops below 1, as 3000 x 2 shows, where the height would come to
    /// 0.68.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int> Sizes => new()
    {
        // source, image, thumbnail
        { 4000, 3000, 1024, 768, 256, 192 },
        { 1000, 3000, 341, 1024, 85, 256 },
        { 200, 100, 200, 100, 200, 100 },
        { 1, 1, 1, 1, 1, 1 },
        { 3000, 2, 1024, 1, 256, 1 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_picked_photo_is_scaled_to_the_image_and_thumbnail_limits(int w, int h, int iw, int ih, int tw, int th)
    {
        using var world = new PhotoWorld();
        world.Picture("photo.png", w, h);
        world.Picker.StartSingleFile("mine");
        world.RunPick();

        var (images, thumbnails, user) = Assert.Single(world.Picks);
        Assert.Equal("mine", user);
        Assert.Equal((iw, ih, TextureFormat.RGB24), (images[0].Width, images[0].Height, images[0].Format));
        Assert.Equal((tw, th), (thumbnails[0].Width, thumbnails[0].Height));
        // When both sizes agree, the same texture serves as image and thumbnail, so destroying one
        // destroys the other too.
        Assert.Equal(tw == iw && th == ih, ReferenceEquals(images[0], thumbnails[0]));
    }

    [Fact]
    public void Several_pictures_come_back_in_order_and_a_transparent_one_ends_up_opaque()
    {
        using var world = new PhotoWorld();
        world.Picture("a.png", 300, 200, alpha: true);
        world.Picture("b.jpg", 64, 64);
        world.Picture("c.png", 10, 2000);
        world.Picker.StartMultiFile(null);
        world.RunPick();

        var (images, thumbnails, _) = Assert.Single(world.Picks);
        Assert.Equal(["a", "b", "c"], images.Select(i => i.Name));
        Assert.Equal(3, thumbnails.Length);
        Assert.All(images, i => Assert.Equal(TextureFormat.RGB24, i.Format));
        // The source pixels had alpha 128; the RGB24 result has no alpha channel and reads back as
        // 255.
        Assert.Equal(255, images[0].GetPixel32(150, 100).a);
        // 10 * 1024 / 2000 is 5.12, cut to 5.
        Assert.Equal((5, 1024), (images[2].Width, images[2].Height));
    }

    [Fact]
    public void A_cancelled_pick_calls_nothing_and_the_next_pick_works()
    {
        using var world = new PhotoWorld();
        world.Picture("a.png", 32, 32);
        // An empty choice stands for the user backing out of the gallery.
        world.Loop.Device.Gallery.Choose = (_, _) => [];
        world.Picker.StartSingleFile(1);
        world.Step(5);
        Assert.Empty(world.Picks);
        // The selecting flag must be cleared even though no callback runs, or the picker would
        // still count as busy.
        Assert.False(world.Picker.m_Selecting);

        world.Loop.Device.Gallery.Choose = null;
        world.Picker.StartSingleFile(2);
        world.RunPick();
        // The single result carries the second request's user value, so nothing from the cancelled
        // pick arrived late.
        Assert.Equal(2, Assert.Single(world.Picks).user);
    }

    [Fact]
    public void A_file_that_is_no_picture_fails_the_pick_with_empty_results()
    {
        using var world = new PhotoWorld();
        File.WriteAllText(Path.Combine(world.Gallery, "broken.jpg"), "not a picture");
        world.Picture("good.png", 40, 40);
        world.Picker.StartMultiFile("u");
        world.RunPick();

        var (images, thumbnails, user) = Assert.Single(world.Picks);
        // One unreadable file fails the whole pick: the good picture is not delivered either. The
        // callback still runs with the user value, so the caller learns that the pick is over.
        Assert.Empty(images);
        Assert.Empty(thumbnails);
        Assert.Equal("u", user);
        Assert.True(world.LoggedStart("OpenFileManager: cannot read the picture ", LogType.Error));
    }

    [Theory]
    [InlineData(false, false, new[] { "b" })]
    [InlineData(false, true, new[] { "a", "b", "c" })]
    [InlineData(true, true, new string[0])]
    public void On_the_phone_the_pick_goes_through_the_photo_helper_once_the_storage_permission_is_granted(bool refused, bool several, string[] names)
    {
        using var world = new PhotoWorld(DevicePlatform.Android, refused ? [OpenFileManager.ReadStoragePermission] : null);
        world.Picture("c.png", 50, 30);
        world.Picture("a.png", 20, 300);
        var photo = world.Picture("b.jpg", 40, 40);
        var helper = new SimulatedPhotoPicker(photo, world.Loop.Device.Gallery);
        // The helper is registered under its class name before the pick starts, so that the
        // picker's call finds it.
        PhoneJava.Classes[SimulatedPhotoPicker.ClassName] = helper;
        new SceneObject("AndroidCall").AddComponent<AndroidCall>();

        if (several) world.Picker.StartMultiFile("u");
        else world.Picker.StartSingleFile("u");
        // A refused pick never calls back, so waiting for one would use up the whole frame limit;
        // the three frames below are enough to show that nothing happens.
        if (!refused) world.RunPick();
        world.Step(3);

        Assert.Equal(refused ? 0 : 1, helper.Shown);
        Assert.Equal(0, world.Loop.Device.Gallery.Shown);
        // One picture is the profile's photo; several are the gallery's pictures in its order.
        Assert.Equal(names, world.Picks.SelectMany(p => p.images).Select(i => i.Name));
        // The pictures were written as c, a, b but come back sorted by name. All are below the
        // size limits and keep their sizes.
        if (several && !refused)
            Assert.Equal([(20, 300), (40, 40), (50, 30)], world.Picks[0].images.Select(i => (i.Width, i.Height)));
    }

    /// <summary>
    /// Here i is the target row and j the column, each worth a quarter pixel. For (1, 2), x is 0.5
    /// and y is 0.25: the lower row blends to 50, the upper to 150, and a quarter of the way
    /// between them is 75.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 0, 50)]
    [InlineData(2, 2, 100)]
    [InlineData(1, 2, 75)]
    [InlineData(3, 3, 150)]
    public void The_bilinear_filter_blends_the_four_pixels_around_each_target_position(int i, int j, int grey)
    {
        // 2 x 2 source, rows from the bottom: 0 100 / 100 200; scaled to 4 x 4 the steps are a quarter pixel.
        Color32 G(int v) => new((byte)v, (byte)v, (byte)v, 255);
        var job = new TextureUtility.ThreadData(2, 2, 4, 4, [G(0), G(100), G(100), G(200)]);
        TextureUtility.BilinearScale(job);
        Assert.Equal(grey, job.newColors[i * 4 + j].r);
    }

    [Fact]
    public void A_scaling_job_that_fails_ends_with_its_error_instead_of_running_forever()
    {
        using var world = new GameWorld();
        // Three colours for a 100 x 100 source make the worker read past the end of the array. The
        // error must be kept in the job and the routine must still finish, or whoever waits on it
        // would hang.
        var job = new TextureUtility.ThreadData(100, 100, 10, 10, new Color32[3]);
        var routine = new SceneObject("x").AddComponent<Recorder>().StartRoutine(TextureUtility.DoScaleColor(job, true));
        for (int n = 0; n < 2_000_000 && !routine.IsFinished; n++) world.Loop.Step(world.Clock, 1f / 30);
        Assert.True(routine.IsFinished);
        Assert.NotNull(job.error);
    }

    /// <summary>
    /// Exists only to give the scaling routine a component to run on.
    /// </summary>
    private sealed class Recorder : Behaviour { }
}
