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

    [Theory]
    [InlineData(false, null, "x.png")]
    [InlineData(true, null, "x.png|y.jpg")]
    [InlineData(true, "y.jpg", "y.jpg")]
    [InlineData(true, "", "")]
    [InlineData(false, "", "")]
    public void Without_the_profiles_photo_the_helper_answers_from_the_gallery_one_or_several_in_order(bool several, string? chosen, string expected)
    {
        using var w = new GameWorld(DevicePlatform.Android, gallery: "gallery");
        var gallery = w.Loop.Device.Gallery;
        Directory.CreateDirectory(gallery.Folder!);
        foreach (var name in new[] { "y.jpg", "notes.txt", "x.png" }) File.WriteAllBytes(Path.Combine(gallery.Folder!, name), [1]);
        // The simulated user picks one named picture, none (a cancel), or what the picker offers.
        if (chosen != null) gallery.Choose = (pictures, _) => pictures.Where(p => Path.GetFileName(p) == chosen).ToArray();
        PhoneJava.Classes[SimulatedPhotoPicker.ClassName] = new SimulatedPhotoPicker(null, gallery);
        var call = new SceneObject("AndroidCall").AddComponent<AndroidCall>();
        var answers = new List<(string paths, object? user)>();
        if (several) call.ShowPhotos((p, u) => answers.Add((string.Join("|", p.Select(Path.GetFileName)), u)), "u");
        else call.ShowPhoto((p, u) => answers.Add((Path.GetFileName(p), u)), "u");
        w.Step(3);

        Assert.Equal([(expected, (object?)"u")], answers);
    }

    [Theory]
    [InlineData("not a list")]
    [InlineData("{\"path\": \"a.png\"}")]
    [InlineData("null")]
    public void An_answer_of_several_photos_that_is_no_list_of_paths_is_a_cancel(string answer)
    {
        using var w = new GameWorld(DevicePlatform.Android);
        var call = new SceneObject("AndroidCall").AddComponent<AndroidCall>();
        var answers = new List<string[]>();
        call.ShowPhotos((p, _) => answers.Add(p), null);
        call.OnSelPhotos(answer);
        call.OnSelPhotos("[\"late.png\"]");

        Assert.Empty(Assert.Single(answers));
    }
}
