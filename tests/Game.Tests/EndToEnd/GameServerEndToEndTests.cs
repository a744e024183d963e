using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using GameServer;
using GameServer.Protocol;

namespace Game.Tests;

/// <summary>The demo's scripts against the real game server: a headless launch logs in and chats with a second client.</summary>
public sealed class GameServerEndToEndTests
{
    // Started and stopped synchronously: the frame loop and the interpreter must stay on the test's thread.
    private static GameServerHost StartServer(int port = 0) => GameServerHost.StartAsync(
        new GameServerOptions { Port = port, LoginKey = BuildSettings.Current.Keys.PackageSignKey }, _ => { }).GetAwaiter().GetResult();

    private static void Stop(GameServerHost server) => server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    // The info documents the content server hands out name the test's game server.
    private static void PointInfoAt(HotUpdateWorld w, int port)
    {
        foreach (var file in Directory.EnumerateFiles(w.ServerRoot, "*info.json", SearchOption.AllDirectories))
        {
            var doc = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
            foreach (var entry in doc["server_list"]!.AsArray()) entry!["port"] = port;
            File.WriteAllText(file, doc.ToJsonString());
        }
    }

    private static Text? FindText(string name)
    {
        var root = SceneObject.Find("UIRoot");
        return root == null ? null : Find(root.Node, name)?.GetComponent<Text>();
    }

    private static SceneObject? Find(Node node, string name)
    {
        if (node.SceneObject.Name == name) return node.SceneObject;
        for (int i = 0; i < node.ChildCount; i++)
            if (Find(node.GetChild(i), name) is { } found) return found;
        return null;
    }

    // The texts of the lines in the town's chat window.
    private static List<string> ChatLines()
    {
        var lines = new List<string>();
        var content = SceneObject.Find("UIRoot")?.Node.Find("ChatView/Window/Scroll/Viewport/Content");
        for (int i = 0; content != null && i < content.ChildCount; i++)
            if (content.GetChild(i).Find("Text")?.SceneObject.GetComponent<EmojiText>() is { } t) lines.Add(t.text);
        return lines;
    }

    private static bool Shows(string name, string text) => FindText(name)?.text.Contains(text, StringComparison.Ordinal) == true;

    [Fact]
    public void The_login_screen_logs_in_chats_with_another_client_and_reconnects_when_the_server_comes_back()
    {
        using var w = new HotUpdateWorld();
        LaunchSeam.Current = new LaunchSeam { RunScripts = true };
        var server = StartServer();
        int port = server.Port;
        try
        {
            PointInfoAt(w, port);
            w.Boot();
            w.RunUntil(() => server.Room.LoggedIn == 1 && Shows("ServerStatus", "欢迎来到晨曦之谷"), maxFrames: 6000, what: "the demo logged in");
            Assert.True(Shows("ServerTime", "服务器时间 20"));

            using var other = new GameServer.Tests.TestClient(port);
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            Assert.Equal(0, other.Login("second", now, BuildSettings.Current.Keys.PackageSignKey).Code);
            other.Send(MsgId.ChatSend, new ChatSend { Text = "hello from the second client" });
            w.RunUntil(() => Shows("Messages", "second：hello from the second client"), what: "the chat line of the other client");

            // The demo's own line, typed into the chat window and sent with its button, reaches the other client.
            var input = Find(SceneObject.Find("UIRoot")!.Node, "Input")!.GetComponent<InputField>()!;
            input.text = "hi from the demo";
            Find(SceneObject.Find("UIRoot")!.Node, "SendBtn")!.GetComponent<Button>()!.onClick.Invoke();
            w.RunUntil(() => Shows("Messages", "hi from the demo"), what: "the demo's own line relayed back");
            bool heard = false;
            while (!heard)
            {
                var frame = other.Read() ?? throw new Xunit.Sdk.XunitException("the server closed the other client");
                if (frame.Id == MsgId.ChatPush) heard = ChatPush.Parser.ParseFrom(frame.Body).Text == "hi from the demo";
            }

            // The town's chat window hears the channel too, with the emoji of the lines; its own line goes out and
            // comes back relayed, once.
            var lua = LuaManager.GetMainState()!;
            lua.DoString("require('game.screens.chat').show(function() end)");
            other.Send(MsgId.ChatSend, new ChatSend { Text = "出海 #12" });
            w.RunUntil(() => ChatLines().Contains("#Csecond#n：出海 #12"), what: "the other client's line in the chat window");
            lua.DoString("local chat = require('game.screens.chat') chat.field.text = '好 #01' chat.send()");
            w.RunUntil(() => ChatLines().Contains("#W我#n：好 #01"), what: "the window's own line relayed back");
            Assert.Single(ChatLines(), l => l == "#W我#n：好 #01");
            for (heard = false; !heard;)
            {
                var frame = other.Read() ?? throw new Xunit.Sdk.XunitException("the server closed the other client");
                if (frame.Id == MsgId.ChatPush) heard = ChatPush.Parser.ParseFrom(frame.Body).Text == "好 #01";
            }

            Stop(server);
            w.RunUntil(() => Find(SceneObject.Find("UIRoot")!.Node, "ReconnectBox") is { ActiveSelf: true }, what: "the reconnect box");
            Assert.True(Shows("ServerStatus", "断开"));
            server = StartServer(port);
            w.RunUntil(() => server.Room.LoggedIn == 2 || server.Room.LoggedIn == 1 && Find(SceneObject.Find("UIRoot")!.Node, "ReconnectBox") is { ActiveSelf: false },
                maxFrames: 6000, what: "logged in again");
            w.RunUntil(() => Shows("ServerStatus", "欢迎来到晨曦之谷"), what: "the greeting again");
            Assert.DoesNotContain(w.Logs, l => l.type is LogType.Error or LogType.Exception && l.text.Contains("lua", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            Stop(server);
        }
    }

    [Fact]
    public void A_battle_fights_the_line_ups_the_server_deals_and_reports_its_result()
    {
        using var w = new HotUpdateWorld();
        LaunchSeam.Current = new LaunchSeam { RunScripts = true };
        var server = StartServer();
        try
        {
            PointInfoAt(w, server.Port);
            w.Boot();
            w.RunUntil(() => server.Room.LoggedIn == 1, maxFrames: 6000, what: "the demo logged in");
            // The world looks through the start scene's camera, which this launch's scene does not have, and its
            // canvas outlives the map's scene as the start scene's does.
            var camera = new SceneObject("MainCamera");
            camera.AddComponent<Camera>();
            camera.SurviveSceneLoads();
            SceneObject.Find("Canvas")!.SurviveSceneLoads();
            Assert.True(LuaManager.GetMainState()!.Call("EnterBattle"));
            bool Logged(string start) => w.Logs.Any(l => l.text.StartsWith(start, StringComparison.Ordinal));
            w.RunUntil(() => Logged("[battle] the server rewards"), maxFrames: 3000, what: "the server's answer to the result");

            Assert.True(Logged("[battle] the board is set by the game server: 3 against 3"));
            // The server's foes fight under their own names, and the result it counted comes back as a win.
            Assert.True(Logged("[battle] 艾琳 hits 沙虫王"));
            Assert.True(Logged("[battle] won after"));
            Assert.True(Logged("[battle] the server rewards 100; 1 wins in all"));
            Assert.True(Shows("Turn", "奖励 100 金币"));
        }
        finally
        {
            Stop(server);
        }
    }
}
