using Engine;

namespace Game.Tests;

public class GpsManagerTests
{
    [Fact]
    public void A_script_waiting_for_a_position_is_never_called_and_later_requests_only_replace_the_callback()
    {
        using var w = new GameWorld();
        var gps = new SceneObject("Main").AddComponent<GpsManager>();
        int calls = 0;
        gps.UpdateGps((_, _) => calls++, "first");
        w.Step(30);
        gps.UpdateGps((_, _) => calls++, "second");
        w.Step(30);

        Assert.Equal(0, calls);
        Assert.True(gps.m_Updating);
        Assert.True(gps.m_HasUpdated);
        Assert.Equal("second", gps.m_UserData);
        Assert.Null(gps.GetGps());
        Assert.Equal(0, w.Loop.RoutineCount);
    }
}
