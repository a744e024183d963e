using Engine;

namespace Launcher;

/// <summary>
/// In runs nobody watches, once the opening video is over, opens the media screen from the start screen (the music
/// cross-fades to battle), picks an avatar from the phone's gallery, sends the voice message and closes the screen
/// again, pausing between presses so each shows in the screenshots.
/// </summary>
public sealed class MediaScreenVisitor() : UnattendedPresses(
[
    "MediaButton", "MediaView/Panel/PickBtn", "MediaView/Panel/VoiceBtn", "MediaView/Panel/CloseBtn",
], 2.5f, () => OpeningShows)
{
    /// <summary>The opening video covers the start screen while it plays.</summary>
    public static bool OpeningShows => SceneObject.Find("OpeningView") is { ActiveInHierarchy: true };
}
