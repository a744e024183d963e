using Engine;
using Engine.UI;

namespace Game.Tests;

public class CgsubtitleTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void It_empties_the_rich_text_beside_the_video_when_it_starts_and_leaves_the_players_lines_alone(bool richText)
    {
        using var w = new GameWorld();
        var line = new SceneObject("Subtitle", ui: true);
        Text text = richText ? line.AddComponent<EmojiText>() : line.AddComponent<Text>();
        text.text = "上一段视频的字幕";
        var subtitle = line.AddComponent<Cgsubtitle>();
        subtitle.m_Textform = line;
        w.Step(2);

        // Only the game's rich text is its own; a plain text beside it keeps its line.
        Assert.Equal(richText ? "" : "上一段视频的字幕", text.text);

        // The scripts show the player's lines; stopping or disabling the component, which runs none, keeps them.
        text.text = "很久以前，星海的彼岸亮起了一座#Y灯塔#n。#11";
        subtitle.SetKey("key_101");
        subtitle.Stop();
        subtitle.Enabled = false;
        w.Step(1);
        Assert.Equal("很久以前，星海的彼岸亮起了一座#Y灯塔#n。#11", text.text);
    }
}
