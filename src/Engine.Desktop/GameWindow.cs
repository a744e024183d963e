/*
 * Drives the engine's frame loop from a native window. Run opens the window and repeats one cycle
 * until the window closes, the loop quits or a limit is reached: read input, step the loop, draw
 * cameras, then canvases. The scene and UI renderers share one texture cache, refreshed before
 * they draw and swept once the frame is shown. Scale, set when Run starts, converts sizes and
 * mouse positions between engine and window pixels. ReadBack and SaveScreenshot need the graphics
 * context that lives only while Run does, so AfterFrame is a fitting place to call them.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Runs a frame loop in a native window: input in, one frame, then cameras and canvases drawn.</summary>
public sealed class GameWindow
{
    private readonly FrameLoop _loop;
    private readonly WindowOptions _options;
    private readonly TextureCache _textures = new();
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly MouseTouches _mouseTouches = new();
    /// <summary>
    /// Refilled by ReadInput every frame; kept as a field, like the text builder below, to avoid
    /// allocating per frame.
    /// </summary>
    private readonly List<Key> _held = new();
    private readonly System.Text.StringBuilder _typed = new();

    public GameWindow(FrameLoop loop, WindowOptions options)
    {
        _loop = loop;
        _options = options;
        _scene = new SceneRenderer(_textures) { Skinning = options.Skinning };
        _ui = new UiRenderer(_textures);
    }

    /// <summary>Screen pixels (engine) to window pixels.</summary>
    public float Scale { get; private set; }

    /// <summary>
    /// Blocks until the loop ends, then releases the renderers and textures that the constructor
    /// made.
    /// </summary>
    public void Run()
    {
        var device = _loop.Device;
        Scale = _options.Scale;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // These flags are read when the window is created, so they must be set before it opens.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        NativeWindow.Open(Math.Max(1, (int)(device.Width * Scale)), Math.Max(1, (int)(device.Height * Scale)), _options.Title, _options.OpenAttempts);
        Raylib.SetTargetFPS(_options.TargetFrameRate);
        // Escape closes a raylib window by default; with no exit key it reaches the game through
        // KeyMap instead.
        Raylib.SetExitKey(KeyboardKey.Null);
        device.ScreenChanged += OnScreenChanged;
        _loop.Blitter = _scene.Pass;
        using var sound = new SoundOutput(_loop.Audio);
        sound.Open();
        var clock = Stopwatch.StartNew();
        double nextShot = 0;
        int shotIndex = 0;
        try
        {
            int frame = 0;
            while (!Raylib.WindowShouldClose() && !_loop.HasQuit)
            {
                if (Raylib.IsWindowResized())
                {
                    int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                    // Unhooked so that resizing the device does not set the window size in turn.
                    // At scale 2 a window dragged to 801 pixels gives a device width of 400, and
                    // the handler would pull the window back to 800.
                    device.ScreenChanged -= OnScreenChanged;
                    device.Resize((int)(w / Scale), (int)(h / Scale));
                    device.ScreenChanged += OnScreenChanged;
                }
                ReadInput();
                _loop.Step();
                Raylib.BeginDrawing();
                _textures.Refresh();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                _scene.Draw(_loop, Scale);
                _ui.Draw(_loop, Scale);
                Raylib.EndDrawing();
                _textures.Sweep();
                frame++;
                _options.AfterFrame?.Invoke(frame);
                double t = clock.Elapsed.TotalSeconds;
                // The first frame is always due, as nextShot starts at 0. Later shots count from
                // the last one taken: with an interval of 1, a shot at 1.02 s puts the next at
                // 2.02 s or later.
                if (_options.ScreenshotFolder != null && t >= nextShot)
                {
                    Directory.CreateDirectory(_options.ScreenshotFolder);
                    SaveScreenshot(Path.Combine(_options.ScreenshotFolder, $"frame_{shotIndex++:D3}.png"));
                    nextShot = t + _options.ScreenshotInterval;
                }
                // Zero or less means no limit, here and for the seconds below.
                if (_options.MaxFrames > 0 && frame >= _options.MaxFrames) break;
                if (_options.MaxSeconds > 0 && t >= _options.MaxSeconds) break;
            }
            if (_options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
            double seconds = clock.Elapsed.TotalSeconds;
            // The floor of a millisecond avoids dividing by zero.
            Log.Info("window: {0} frames in {1:F1} s ({2:F1} frames per second)", frame, seconds, frame / Math.Max(seconds, 1e-3));
            // Skipped when the game itself quit, so the quit steps do not run a second time.
            if (!_loop.HasQuit && _options.QuitWhenClosed) _loop.RunQuit();
        }
        finally
        {
            device.ScreenChanged -= OnScreenChanged;
            // Cleared only if it is still this window's pass, so a blitter set by someone else
            // stays.
            if (_loop.Blitter == _scene.Pass) _loop.Blitter = null;
            _ui.Dispose();
            _scene.Dispose();
            _textures.Dispose();
            // Closing destroys the graphics context, so everything holding graphics resources is
            // disposed first.
            Raylib.CloseWindow();
        }
    }

    // The game changed its resolution: the window follows, at the same scale.
    private void OnScreenChanged(int width, int height) =>
        Raylib.SetWindowSize(Math.Max(1, (int)(width * Scale)), Math.Max(1, (int)(height * Scale)));

    /// <summary>What a camera last drew into a render texture, as a picture (rows from the bottom); while the window runs.</summary>
    public Texture2D ReadBack(RenderTexture texture)
    {
        var rt = _textures.Targets.Get(texture);
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            // Four bytes per pixel make the image match the RGBA32 texture the copy below fills.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var t = new Texture2D(image.Width, image.Height, TextureFormat.RGBA32, texture.Name);
            unsafe
            {
                // The window's render textures keep the bottom row first, as engine textures do.
                new ReadOnlySpan<byte>(image.Data, t.Pixels.Length).CopyTo(t.Pixels);
            }
            t.Apply();
            return t;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Saves what the window shows now as a PNG.</summary>
    public static void SaveScreenshot(string path)
    {
        // The full path gives a bare file name a folder too; the result is null only for a root.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    private void ReadInput()
    {
        var input = _loop.Input;
        var m = Raylib.GetMousePosition();
        // With a window 600 high and scale 2, a mouse at y 100 becomes (600 - 100) / 2 = 250.
        float winH = Raylib.GetScreenHeight();
        // Engine screens have y from the bottom.
        var pos = new Vector2(m.X / Scale, (winH - m.Y) / Scale);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.SetMouse(pos, down, Raylib.GetMouseWheelMove());
        // On a phone the mouse is finger 0; a held control key adds a second finger mirrored through the centre, for pinches.
        if (_loop.Device.IsMobile)
            input.SetTouches(_mouseTouches.Update(pos, down, Raylib.IsKeyDown(KeyboardKey.LeftControl), _loop.Device.ScreenSize));
        _held.Clear();
        foreach (var (rk, k) in KeyMap) if (Raylib.IsKeyDown(rk)) _held.Add(k);
        _typed.Clear();
        // Empties the queue of typed characters, which returns 0 at its end. Code points above
        // U+FFFF need two chars, hence the conversion to a string.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) _typed.Append(char.ConvertFromUtf32(c));
        input.SetKeys(_held, _typed.Length == 0 ? "" : _typed.ToString());
    }

    /// <summary>
    /// Keys missing here are never reported as held, though the characters they type still arrive
    /// as text.
    /// </summary>
    private static readonly (KeyboardKey, Key)[] KeyMap =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Space, Key.Space), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.LeftShift, Key.LeftShift),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.F12, Key.F12),
    ];
}
