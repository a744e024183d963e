using Engine;

namespace Game.Tests;

/// <summary>The world of the content tests: a desktop of 1280 x 720 unless they ask for another device.</summary>
public sealed class ContentWorld : GameWorld
{
    public ContentWorld(DevicePlatform platform = DevicePlatform.LinuxDesktop, int width = 1280, int height = 720)
        : base(platform, null, width, height) { }
}
