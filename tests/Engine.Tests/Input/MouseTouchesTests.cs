using System.Numerics;

namespace Engine.Tests.Input;

public class MouseTouchesTests
{
    private static readonly Vector2 Screen = new(800, 600);

    // One frame of mouse input: x, y, left button held, chord key held, focused.
    public record Frame(float X, float Y, bool Held, bool Chord = false, bool Focused = true);

    public static TheoryData<Frame[], string[]> Gestures => new()
    {
        {
            // Press, hold still, drag, release: one finger through every phase of a tap-and-drag.
            [new(100, 100, true), new(100, 100, true), new(130, 90, true), new(130, 90, false), new(130, 90, false)],
            ["0 Began 100,100 0,0", "0 Stationary 100,100 0,0", "0 Moved 130,90 30,-10", "0 Ended 130,90 0,0", ""]
        },
        {
            // The chord while pressed adds finger 1 mirrored through the centre; letting the chord go cancels it.
            [new(300, 200, true), new(300, 200, true, true), new(320, 200, true, true), new(320, 200, true), new(320, 200, false)],
            ["0 Began 300,200 0,0", "0 Stationary 300,200 0,0|1 Began 500,400 0,0", "0 Moved 320,200 20,0|1 Moved 480,400 -20,0",
             "0 Stationary 320,200 0,0|1 Canceled 480,400 0,0", "0 Ended 320,200 0,0"]
        },
        {
            // Releasing the button ends both fingers; the chord alone touches nothing.
            [new(0, 0, false, true), new(400, 300, true, true), new(400, 300, false, true)],
            ["", "0 Began 400,300 0,0|1 Began 400,300 0,0", "0 Ended 400,300 0,0|1 Ended 400,300 0,0"]
        },
        {
            // Losing the focus mid-touch cancels the finger; the next press begins afresh.
            [new(50, 60, true), new(55, 60, true, false, false), new(55, 60, true)],
            ["0 Began 50,60 0,0", "0 Canceled 50,60 0,0", "0 Began 55,60 0,0"]
        },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Mouse_input_becomes_touches_with_every_phase_and_their_deltas(Frame[] frames, string[] expected)
    {
        var touches = new MouseTouches();
        var seen = new List<string>();
        foreach (var f in frames)
        {
            var frame = touches.Update(new Vector2(f.X, f.Y), f.Held, f.Chord, Screen, f.Focused);
            seen.Add(string.Join("|", frame.ToArray().Select(t =>
                $"{t.fingerId} {t.phase} {t.position.X},{t.position.Y} {t.deltaPosition.X},{t.deltaPosition.Y}")));
        }
        Assert.Equal(expected, seen);
    }


    [Fact]
    public void The_frame_input_hands_the_touches_to_updates()
    {
        using var world = new TestWorld();
        var touches = new MouseTouches();
        world.Loop.Input.SetTouches(touches.Update(new Vector2(10, 20), true, false, Screen));
        Assert.Equal(1, world.Loop.Input.TouchCount);
        Assert.Equal(TouchPhase.Began, world.Loop.Input.GetTouch(0).phase);
    }
}
