/*
 * Walks one player through a scene holding a pipe box and a fading door, and checks what is hidden
 * and what the Lua callbacks receive. The map, box, door and manager are wired under an inactive
 * root and then switched on together, after which the player is warped along the x axis one frame
 * at a time. Door and body visibility are recorded per position and compared with bands around the
 * expected thresholds. The end of the walk, inside the box, is the starting state for the checks
 * on leaving the pipe and on battle.
 */
using System.Numerics;
using Engine;
using LuaBridge;

namespace Game.Tests.world;

public class MapPipeTests
{
    [Fact]
    public void The_pipe_hides_the_body_and_tells_the_map_and_a_door_fades_close_by()
    {
        using var w = new GameWorld();
        using var lua = new LuaState();
        Assert.True(lua.DoString("changes = {} ratios = {} function OnPipe(flag) changes[#changes + 1] = tostring(flag) end function OnNear(r) ratios[#ratios + 1] = r end"));
        NavMesh.AddNavMeshData(NavMeshBuilder.BuildNavMeshData(NavMeshBuildSettings.Default,
            [new NavMeshBuildSource { transform = Matrix4x4.CreateTranslation(20, -0.5f, 20), size = new Vector3(40, 1, 40) }],
            new Bounds(Vector3.Zero, new Vector3(1000, 100, 1000))));

        // The root stays inactive until the callbacks, colliders and door visual are assigned, so
        // the components become active with their wiring complete.
        var mapObj = new SceneObject("Town");
        mapObj.SetActive(false);
        var map = mapObj.AddComponent<Map>();
        map.m_OnPipeChange = lua.GetFunction("OnPipe");
        map.m_OnNearPipeDoor = lua.GetFunction("OnNear");
        var pipes = new SceneObject("Pipes");
        pipes.Node.SetParent(mapObj.Node, false);
        var boxObj = new SceneObject("Inside");
        boxObj.Node.SetParent(pipes.Node, false);
        boxObj.Node.Position = new Vector3(30, 0, 10);
        // Centred on x = 30 and 4 wide, the box covers x from 28 to 32, and z from 8 to 12 around
        // the player's line at z = 10.
        boxObj.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        boxObj.AddComponent<MapPipeBox>();
        var doorObj = new SceneObject("Door");
        doorObj.Node.SetParent(pipes.Node, false);
        doorObj.Node.Position = new Vector3(10, 0, 10);
        doorObj.AddComponent<SphereCollider>().Radius = 2;
        var door = doorObj.AddComponent<MapPipeDoor>();
        var visual = new SceneObject("Visual");
        visual.Node.SetParent(doorObj.Node, false);
        door.m_Door = visual;
        var manager = pipes.AddComponent<MapPipeMgr>();
        mapObj.SetActive(true);

        var player = new SceneObject("Player");
        player.Node.Position = new Vector3(2, 0, 10);
        var walker = player.AddComponent<MapWalker>();
        walker.m_NavMeshAgent = player.AddComponent<NavMeshAgent>();
        var body = new SceneObject("Body");
        body.Node.SetParent(player.Node, false);
        var hud = new SceneObject("Hud");
        hud.Node.SetParent(player.Node, false);
        walker.m_BodyNode = body.Node;
        walker.m_HudNode = hud.Node;
        new SceneObject("Control").AddComponent<RoleController>().m_MapWalker = walker;

        Assert.Same(manager, MapPipeMgr.instance);
        Assert.Same(map, manager.map);
        w.Step(4, 0.05f);
        Assert.Equal(new Vector3(10, 0, 10), door.m_Center);
        Assert.Equal(3, door.m_Radius);
        Assert.True(body.ActiveSelf && visual.ActiveSelf);

        // Walk through the door's sphere (radius 2, near within 3) and into the pipe.
        var seen = new List<(float x, bool door, bool body)>();
        // A step of 0.25 has no rounding error, so the walk lands exactly on 10, the door's
        // centre, and on 31, inside the box.
        for (float x = 2; x <= 31; x += 0.25f)
        {
            walker.Warp2Pos(x, 0, 10);
            // Longer than the checks' period, so every frame checks.
            w.Step(1, 0.15f);
            seen.Add((x, visual.ActiveSelf, body.ActiveSelf));
        }

        // The door shows while the ratio of distance to radius stays above 0.9, that is beyond 2.7 from it.
        Assert.All(seen.Where(s => MathF.Abs(s.x - 10) < 2.6f), s => Assert.False(s.door, $"door at {s.x}"));
        // The bands leave a gap around 2.7: a sample 2.5 away has ratio 0.83 and is hidden, one 3
        // away has ratio 1 and is shown, and 2.75 is not judged.
        Assert.All(seen.Where(s => MathF.Abs(s.x - 10) > 2.8f && s.x < 20), s => Assert.True(s.door, $"door at {s.x}"));
        // Near the door and inside the pipe the body hides.
        Assert.All(seen.Where(s => MathF.Abs(s.x - 10) < 2.9f || s.x >= 28.25f), s => Assert.False(s.body, $"body at {s.x}"));
        // Positions at the edges, such as 13 and 28, are in neither band, so the test does not
        // depend on whether a boundary counts as inside.
        Assert.All(seen.Where(s => s.x > 13.25f && s.x < 27.75f), s => Assert.True(s.body, $"body at {s.x}"));
        Assert.False(hud.ActiveSelf);

        var changes = (LuaTable)lua["changes"]!;
        // About a dozen frames are spent inside the box, yet there is one entry: the callback
        // reports a change, not a state, and nearness to the door does not trigger it.
        Assert.Equal(1, changes.Length);
        Assert.Equal("true", changes[1]);
        var ratios = (LuaTable)lua["ratios"]!;
        var values = Enumerable.Range(1, ratios.Length).Select(i => Convert.ToSingle(ratios[i])).ToList();
        Assert.Contains(1f, values);
        // At x = 10 the walker stands on the door's centre, distance 0 of radius 3.
        Assert.Contains(values, v => v < 0.1f);

        // This point is far from both door and box, so body and HUD return and the second pipe
        // report is "false".
        walker.Warp2Pos(20, 0, 20);
        w.Step(2, 0.1f);
        Assert.Equal("false", changes[2]);
        Assert.True(body.ActiveSelf && hud.ActiveSelf);

        // In battle the walker does not hide.
        walker.m_Battling = true;
        walker.Warp2Pos(30, 0, 10);
        w.Step(2, 0.1f);
        Assert.True(body.ActiveSelf);
    }
}
