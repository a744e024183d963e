/*
 * Draws a single unlit cube through WindowFixture and checks two pixels of the screenshot, which
 * covers camera placement, material colour and background clearing in one pass.
 */
using System.Numerics;
using StbImageSharp;

namespace Engine.Desktop.Tests;

public class SceneDrawingTests
{
    [Fact]
    public void A_cube_in_front_of_the_camera_draws_in_its_material_colour_over_the_background()
    {
        var loop = WindowFixture.Loop(320, 240);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.BackgroundColor = new Engine.Color(0, 0, 1);
        cam.Node.Position = new Vector3(0, 0, -5);
        var cube = new SceneObject("Cube");
        var r = cube.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube();
        r.SharedMaterial = new Material("Unlit/Color") { Color = new Engine.Color(1, 0, 0) };
        // Right of centre: the cube moves to the right half of the screen.
        cube.Node.Position = new Vector3(1.5f, 0, 0);

        var img = WindowFixture.Shot(loop, "scene_cube.png");
        // Columns 218 and 102 mirror each other about the centre, 160. Red on the right and blue
        // on the left rules out a flipped or centred cube.
        Assert.Equal((255, 0, 0), WindowFixture.Pixel(img, 160 + 58, 120));
        Assert.Equal((0, 0, 255), WindowFixture.Pixel(img, 160 - 58, 120));
    }
}
