namespace Launcher;

/// <summary>
/// In runs nobody watches, shows the character screen once the game is playing: it presses the hero button of the
/// start screen, the dye swatches one after another, then mounts the hero, pausing between presses so each shows in
/// the screenshots.
/// </summary>
public sealed class CharacterScreenVisitor(Func<bool>? waitWhile = null) : UnattendedPresses(
[
    "HeroButton", "CharacterView/DyeBar/Dye1", "CharacterView/DyeBar/Dye3", "CharacterView/TopBar/Ride",
    "CharacterView/DyeBar/Dye4", "CharacterView/DyeBar/Dye2",
], 2f, waitWhile);
