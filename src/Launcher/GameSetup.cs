using Engine;
using Game;

namespace Launcher;

/// <summary>A frame loop set up for one run: settings read, device chosen, built-in resources and font found, start scene loaded.</summary>
public sealed class GameSetup
{
    public required FrameLoop Loop { get; init; }
    public required DeviceProfile Profile { get; init; }
    public required string Root { get; init; }
    /// <summary>The tour, when the run walks the game by itself.</summary>
    public Tour.TourRunner? Tour { get; init; }

    public static GameSetup Create(LaunchOptions options, IClockSource? clock = null)
    {
        string root = Repository.FindRoot(options.Root);
        var settings = BuildSettings.Load(Path.Combine(root, "settings", "build.json"));
        // A launch starts from the game's first state, also when an earlier one ran in this process.
        ProcessState.Reset();
        BuildSettings.Current = settings;
        GameConst.ReloadSecrets();

        var profileFile = Path.Combine(root, "settings", "profiles", options.Profile + ".json");
        if (!File.Exists(profileFile)) throw new FileNotFoundException($"no device profile {options.Profile} ({profileFile})");
        var profile = DeviceProfile.Parse(File.ReadAllText(profileFile));
        profile.PackageDataPath = Repository.Resolve(root, profile.PackageDataPath);
        profile.AppDataPath = Repository.Resolve(root, profile.AppDataPath);
        profile.PersistentDataPath = Repository.Resolve(root, profile.PersistentDataPath);
        profile.WorkingDirectory = Repository.Resolve(root, profile.WorkingDirectory);
        profile.SharedStoragePath = Repository.Resolve(root, profile.SharedStoragePath);
        profile.PickedPhoto = Repository.Resolve(root, profile.PickedPhoto);
        profile.GalleryPath = Repository.Resolve(root, profile.GalleryPath);
        foreach (var dir in new[] { profile.AppDataPath, profile.PersistentDataPath, profile.WorkingDirectory })
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

        if (profile.Platform == DevicePlatform.WindowsEditor && string.IsNullOrEmpty(settings.Boot.LuaPath))
        {
            // The editor runs the loose sources of the repository and reloads the ones edited while it runs.
            var lua = Path.Combine(root, "content", "lua");
            settings.Boot.LuaPath = lua;
            DeveloperHotupdate.luaDir = lua;
        }
        var loop = new FrameLoop(profile, clock);
        loop.VideoDecoder = Engine.Desktop.VideoDecoders.ForThisMachine();
        ContentServerPin.Apply(settings.Servers, root, loop.CertificatePins);
        Assets.Builtin = new BuiltinResources(Path.Combine(profile.PackageDataPath, "builtin"));
        if (profile.Platform == DevicePlatform.Android)
        {
            // The phone's Java side: the channel SDK answers and reports its start a few frames in.
            var activity = new SimulatedActivity(nameof(SdkType.orvani), initDelayFrames: 15);
            PhoneJava.CurrentActivity = activity;
            loop.AddSystem(FramePhase.Input, activity);
            PhoneJava.Classes[SimulatedPhotoPicker.ClassName] = new SimulatedPhotoPicker(profile.PickedPhoto, loop.Device.Gallery);
        }
        var faces = FontLocator.FindFaces(Environment.GetEnvironmentVariable("GAME_FONT"));
        if (faces.Length > 0) Font.Default = Font.FromFiles(faces);
        else Log.Warning("no font with Chinese characters found; texts will not show (install fonts-droid-fallback)");
        Log.Info("device {0}: {1} {2}x{3}, package {4}", profile.Name, profile.Platform, profile.ScreenWidth, profile.ScreenHeight, profile.PackageDataPath);

        if (options.ShowFps) ShowFPS.swich = true;
        if (options.Environment is int env) SwitchFiles.WriteEnvironment(GameConst.UserPath, env);
        if (options.Unattended)
        {
            loop.AddSystem(FramePhase.Input, new UpdateScreenAnswerer());
            // The tour visits the screens and the world itself, among its steps.
            if (!options.Tour)
            {
                var media = new MediaScreenVisitor();
                loop.AddSystem(FramePhase.Input, media);
                var character = new CharacterScreenVisitor(() => !media.Done);
                loop.AddSystem(FramePhase.Input, character);
                loop.AddSystem(FramePhase.Input, new WorldVisitor(() => character.Done));
            }
        }
        // Before the scene, so that its input of a frame is there when the UI events are made from it.
        Tour.TourRunner? tour = null;
        if (options.Tour)
        {
            foreach (var file in Launcher.Tour.TourPlan.FirstStartFiles)
            {
                var path = Path.Combine(GameConst.UserPath, file);
                if (File.Exists(path)) File.Delete(path);
            }
            loop.AddSystem(FramePhase.Input, tour = new Tour.TourRunner(Launcher.Tour.TourPlan.Steps(), options.ScreenshotFolder));
        }
        loop.Scenes.Register("Main", scene => StartScene.Build(scene, settings.Boot));
        loop.Scenes.Load("Main");
        return new GameSetup { Loop = loop, Profile = profile, Root = root, Tour = tour };
    }
}
