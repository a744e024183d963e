using Engine;

namespace Game.Tests;

public class AndroidCallTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShowPhoto_answers_the_latest_request_once_with_the_picked_file_or_an_empty_path(bool photoExists)
    {
        using var w = new GameWorld(DevicePlatform.Android);
        var photo = Path.Combine(w.Dir, "sunset.jpg");
        if (photoExists) File.WriteAllBytes(photo, [0xFF, 0xD8]);
        var picker = new SimulatedPhotoPicker(photo);
        PhoneJava.Classes[SimulatedPhotoPicker.ClassName] = picker;
        var call = new SceneObject("AndroidCall").AddComponent<AndroidCall>();
        var answers = new List<(string path, object? user)>();
        call.ShowPhoto((p, u) => answers.Add(("first " + p, u)), "one");
        call.ShowPhoto((p, u) => answers.Add((p, u)), "two");
        Assert.Empty(answers);
        w.Step(3);
        Assert.Equal(2, picker.Shown);
        // Both pickers answered; the first answer went to the latest request and cleared it.
        Assert.Equal([(photoExists ? photo : "", (object?)"two")], answers);
    }
}
