using Engine;
using Engine.UI;

namespace Game.Tests;

public class ChatVoiceMessageTests
{
    [Fact]
    public void The_chats_voice_button_turns_a_voice_line_into_an_mp3_message_that_plays_back_when_its_line_is_tapped()
    {
        using var w = new HotUpdateWorld();
        w.LaunchWithScripts();
        var lua = LuaManager.GetMainState()!;
        lua.DoString("require('game.screens.chat').show(function() end)");
        var chat = SceneObject.Find("ChatView")!;
        chat.Node.Find("Window/Voice")!.SceneObject.GetComponent<Button>()!.onClick.Invoke();
        w.RunUntil(() => SceneObject.Find("Voice1") != null, what: "the voice line in the chat");

        // What was stored is MP3, and the line names the length of the clip decoded from it.
        var mp3 = File.ReadAllBytes(GameConst.UserPath + "/voice/chat_1.mp3");
        Assert.Equal(AudioType.MPEG, AudioDecoders.Detect(mp3));
        var decoded = AudioClip.FromFile("check", mp3);
        Assert.InRange(decoded.Length, 1.0f, 1.5f);
        var line = SceneObject.Find("Voice1")!.Node.Find("Text")!.SceneObject;
        var text = line.GetComponent<EmojiText>()!;
        string idle = $"#W我#n：#A1#B[语音] {decoded.Length:F1}″#n#a";
        Assert.Equal(idle, text.text);

        // A tap on the line's link plays the MP3 clip on the voice source; the line shows it until the clip ends.
        var source = MicrophoneManager.Instance!.m_AudioSource!;
        Assert.False(source.isPlaying);
        line.GetComponent<TextClickListener>()!.m_Lf!.CallWithResults(text, 1, null, null);
        w.RunFrames(2);
        Assert.True(source.isPlaying);
        Assert.Equal(AudioType.MPEG, source.clip!.Type);
        Assert.Equal(decoded.Samples, source.clip.Samples);
        Assert.Equal($"#W我#n：#A1#Y[播放中] {decoded.Length:F1}″#n#a", text.text);
        w.RunUntil(() => !source.isPlaying, maxFrames: 60, what: "the voice message's end");
        w.RunFrames(1);
        Assert.Equal(idle, text.text);

        // The next tap takes the next voice line.
        chat.Node.Find("Window/Voice")!.SceneObject.GetComponent<Button>()!.onClick.Invoke();
        w.RunUntil(() => SceneObject.Find("Voice2") != null, what: "the second voice line");
        Assert.Equal(AudioType.MPEG, AudioDecoders.Detect(File.ReadAllBytes(GameConst.UserPath + "/voice/chat_2.mp3")));
        Assert.DoesNotContain(w.Logs, l => l.type is LogType.Error or LogType.Exception && l.text.Contains("lua", StringComparison.OrdinalIgnoreCase));
    }
}
