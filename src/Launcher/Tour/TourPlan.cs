/*
 * Holds the script of the tour as plain data: an ordered list of named steps, each a row of moves
 * that TourRunner works through, one move call a frame, before it waits out the step's Settle time
 * and queues a screenshot. The steps share one running game, so many begin by closing or using
 * what an earlier one left open, and moving or removing a step can break those after it. A failed
 * move in a step that is not optional is recorded and the tour goes on with the next move, so one
 * missed tap can cause further failures later.
 */
using System.Numerics;
using Key = Engine.Key;
using static Launcher.Tour.TourMove;

namespace Launcher.Tour;

/// <summary>
/// The steps of the tour, in the order a player would take them. To add a screen: add steps here, each with a name
/// (its screenshot is "NN_name.png"), a sentence saying what it does, and its moves; targets are object names as the
/// scripts make them ("BagBtn", or "BagView/Window/Close" for a path below a name).
/// </summary>
public static class TourPlan
{
    /// <summary>
    /// What the demo's scripts keep in the user folder to remember a first start (the tutorial done, the opening
    /// seen); the tour forgets them so that it walks a first start every time.
    /// </summary>
    public static readonly string[] FirstStartFiles = ["tutorial.done", "opening_seen.txt"];

    // The world's maps by resource id.
    private const int Town = 1001, Maze = 1002, Battle = 1003;

    /// <summary>
    /// Builds new moves on every call, which matters because moves keep their progress in private
    /// fields. Screenshot numbers come from the position in this list, so an inserted step
    /// renumbers the later ones. A skipped step leaves a gap: if Skip does not show within 0.5 s,
    /// "opening_skipped" drops its remaining moves and its failure, there is no 02 shot, and
    /// "tutorial_start" is still 03. Drags are in screen pixels with y upwards, so +380 moves the
    /// finger up. A Settle of 0 takes the shot while the hero is still moving. All waits together
    /// must fit the runner's limit, 600 s by default.
    /// </summary>
    public static IReadOnlyList<TourStep> Steps() =>
    [
        new("login", "waits for the hot update and the launch to reach the login screen and for the game server's greeting on its status line; a first start plays the opening video over it",
            // The greeting waits long enough for a slow server and a reconnect or two (one every 3 s).
            [new WaitFor("LoginView/StartBtn", 120), new WaitForText("LoginView/ServerStatus", "在线", 30), new Wait(1.5f)]),
        new("opening_skipped", "a first start: taps Skip on the opening video; the login screen shows",
            [new WaitFor("OpeningView/Skip", 0.5f), new Tap("OpeningView/Skip"), new Wait(0.8f)], Optional: true),
        new("tutorial_start", "the first start: the guide mask points at the start button",
            [new WaitFor("GuideView", 3), new Wait(0.5f)]),
        new("town", "taps Start (through the guide's window on a first start) and enters the town",
            [new Tap("LoginView/StartBtn"), new WaitFor("HomeView"), new Wait(1)]),
        new("bag", "opens the bag (the tutorial lets go) and waits for its thousand items",
            [new Tap("BagBtn"), new WaitFor("BagView/Window/Scroll"), new Wait(1.5f)]),
        new("bag_scrolled", "drags the bag's list up: the rows pass under the header",
            [new Drag("BagView/Window/Scroll", new Vector2(0, 380), 0.5f), new Wait(0.3f)], Settle: 0.1f),
        new("bag_end", "flings to the end of the list: the last rows rest at the bottom of the view",
            [new Drag("BagView/Window/Scroll", new Vector2(0, 3000), 0.1f), new Wait(0.3f), new Drag("BagView/Window/Scroll", new Vector2(0, 3000), 0.1f),
             new Wait(0.3f), new Drag("BagView/Window/Scroll", new Vector2(0, 3000), 0.1f), new Wait(0.3f),
             new Drag("BagView/Window/Scroll", new Vector2(0, 3000), 0.1f), new Wait(4f)]),
        new("bag_pick", "flings back to the top, then picks an item: the sell button loses its grey",
            [new Drag("BagView/Window/Scroll", new Vector2(0, -3000), 0.1f), new Wait(0.3f), new Drag("BagView/Window/Scroll", new Vector2(0, -3000), 0.1f),
             new Wait(0.3f), new Drag("BagView/Window/Scroll", new Vector2(0, -3000), 0.1f), new Wait(0.3f),
             new Drag("BagView/Window/Scroll", new Vector2(0, -3000), 0.1f), new Wait(4f),
             new Tap("BagView/Window/Scroll/Viewport/Content/Item3"), new Wait(0.3f)]),
        new("chat", "closes the bag and opens the world chat: emoji and links in the lines",
            [new Tap("BagView/Window/Close"), new Tap("ChatBtn"), new WaitFor("ChatView/Window/Scroll"), new Wait(1.2f)]),
        new("chat_emoji", "opens the emoji panel and picks the fire",
            [new Tap("ChatView/Window/Faces"), new Wait(0.4f), new Tap("ChatView/Window/EmojiPanel/#12"), new Tap("ChatView/Window/EmojiPanel/#02")]),
        new("chat_sent", "types a line and sends it with the enter key",
            [new Tap("ChatView/Window/Field"), new TypeText(" 今晚出发去码头！"), new Wait(0.2f), new Press(Key.Enter), new Wait(0.6f)]),
        new("gallery", "taps the gallery link in a chat line; the gallery opens",
            [new TapLink("ChatView/Window/Scroll/Viewport/Content/Line3/Text", 2), new WaitFor("GalleryView/Window/Pager"), new Wait(1.2f)],
            Settle: 0.2f),
        new("gallery_swipe", "swipes the pager to the next page; the dots follow",
            [new Drag("GalleryView/Window/Pager", new Vector2(-260, 0), 0.12f), new Wait(1.5f)]),
        new("gallery_photos", "taps a photo of the strip; it glides to the middle and grows",
            [new Tap("GalleryView/Window/Photos/Cell3"), new Wait(1.2f)]),
        new("chat_voice", "closes the gallery, turns a voice line into an MP3 voice message with the chat's voice button and taps it: it plays back",
            [new Tap("GalleryView/Window/Close"), new Wait(0.3f), new Tap("ChatView/Window/Voice"), new WaitFor("Voice1", 5), new Wait(0.5f),
             new TapLink("Voice1/Text", 1), new Wait(0.3f)]),
        new("settings", "closes the chat and opens the settings",
            [new Tap("ChatView/Window/Close"), new Tap("SettingsBtn"),
             new WaitFor("SettingsView/SafeArea/Window"), new Wait(0.8f)]),
        new("settings_controls", "switches the frame rate on, drags the volume down and opens the quality list",
            [new Tap("SettingsView/SafeArea/Window/Fps/Switch"), new Drag("SettingsView/SafeArea/Window/Volume/Slider/Handle", new Vector2(-160, 0), 0.4f),
             new Tap("SettingsView/SafeArea/Window/Graphics/Quality"), new Wait(0.5f)]),
        new("settings_turned", "picks a quality, then turns the phone round: the window keeps clear of the notch on the other side",
            [new Tap("Dropdown List/Viewport/Content/Item 2: 精美"), new Wait(0.3f), new Tap("SettingsView/SafeArea/Window/Turn/TurnBtn"), new Wait(0.6f)]),
        new("settings_about", "opens the about box; a tap outside it closes it",
            [new Tap("SettingsView/SafeArea/Window/AboutBtn"), new Wait(0.5f)]),
        new("town_fps", "closes the about box and the settings: the town shows the frame rate",
            [new Tap(At: new Vector2(40, 40)), new Wait(0.3f), new Tap("SettingsView/SafeArea/Window/Turn/TurnBtn"),
             new Tap("SettingsView/SafeArea/Window/Close"), new Wait(1)]),
        new("character", "taps the hero button: the hero turns on the stage mid-walk, his portrait in the frame",
            [new Tap("HeroBtn"), new WaitFor("CharacterView"), new Wait(1.5f)]),
        new("character_dyed", "picks the blue dye and mounts the strider",
            [new Tap("CharacterView/DyeBar/Dye3"), new Wait(0.5f), new Tap("CharacterView/TopBar/Ride"), new Wait(1.5f)]),
        new("town_again", "closes the character screen: the town is back, its hero in the blue dye and on the strider as the screen left him",
            [new Tap("CharacterView/TopBar/Close"), new WaitFor("HomeView"), new Wait(0.8f)]),
        new("town_ride", "taps the plaza: the hero rides the strider off the character screen there in his blue, mount and rider moving as one under his name and health bar",
            [new WaitForMap(Town), new TapWorld(new Vector3(20, 0, 17)), new Wait(0.7f)], Settle: 0),
        new("town_bird", "taps the ground by the fountain: the hero rides up to it while the bird flies its Bezier loop round it",
            [new TapWorld(new Vector3(26, 0, 20)), new Wait(2.5f)]),
        new("world_battle", "taps the notice board in the town: the hero walks up to it and the battle begins",
            [new WaitForMap(Town), new TapWorld(new Vector3(36, 1.2f, 15)), new WaitForMap(Battle), new Wait(3)]),
        new("world_walk", "back in the town after the battle, taps the ground: the hero walks there",
            [new WaitForMap(Town, 40), new Wait(1), new TapWorld(new Vector3(36, 0, 20)), new Wait(2.5f)]),
        new("world_stick", "leans the joystick: the hero runs along",
            [new Drag("WorldHud/Joystick", new Vector2(150, 260), 1.2f), new Wait(0.3f)], Settle: 0),
        new("world_tunnel", "taps the tunnel on the town map: the hero goes into it",
            [new TapMap(new Vector3(50, 0, 32)), new Wait(5)]),
        new("world_maze", "taps the portal on the town map: the hero walks through it into the maze",
            [new TapMap(new Vector3(6, 0, 19)), new WaitForMap(Maze, 40), new Wait(1.5f)]),
        new("world_maze_walk", "taps a floor of the maze: the rooms appear round the hero as he walks",
            [new TapWorld(new Vector3(14, 0, 6)), new Wait(3), new TapWorld(new Vector3(22, 0, 7)), new Wait(3)]),
        new("world_back", "takes the way back: the town again",
            [new Tap("WorldHud/Back"), new WaitForMap(Town), new Wait(1.5f)]),
        new("media", "taps the media button: the media screen opens and the music turns to battle",
            [new Tap("MediaBtn"), new WaitFor("MediaView/Panel"), new Wait(1)]),
        new("media_avatar", "picks an avatar from the phone's gallery",
            [new Tap("MediaView/Panel/PickBtn"), new Wait(1.5f)]),
        new("media_voice", "sends the voice line as a voice message",
            [new Tap("MediaView/Panel/VoiceBtn"), new Wait(2.5f)]),
        new("town_last", "closes the media screen: back in the town",
            [new Tap("MediaView/Panel/CloseBtn"), new Wait(1)]),
    ];
}
