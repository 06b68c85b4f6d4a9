/*
 * Checks how SceneDrawList turns a scene into draw commands, without opening a window. The
 * constructor gives the tests a scene with one main camera; a test adds objects, calls Build and
 * reads Commands for order, place, size, rotation, tint and texture. World coordinates grow
 * upwards and window coordinates downwards, so most expected numbers contain a vertical flip.
 * Build has to be called again after a change to the scene, as the list holds the result of the
 * last call.
 */
using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;

namespace Meadow.Desktop.Tests;

public sealed class SceneDrawListTests
{
    private readonly Runtime runtime = new(new ManualClock());
    private readonly Scene scene = new("Draw");
    private readonly SceneDrawList list = new();

    /// <summary>
    /// The test framework creates a new instance for each test case, so no scene or camera change
    /// carries over. An orthographic size of 400 is half the visible height: 800 units fill an
    /// 800-pixel window, one pixel a unit, and the camera at (640, 400) puts the world's origin at
    /// the bottom left.
    /// </summary>
    public SceneDrawListTests()
    {
        runtime.LoadSingle(scene);
        GameObject cam = scene.Create("Main Camera");
        cam.tag = "MainCamera";
        cam.transform.localPosition = new Vector3(640, 400, -10);
        cam.AddComponent(new Camera { orthographicSize = 400, backgroundColor = new Color(0.5f, 0.25f, 0, 1) });
    }

    /// <summary>
    /// The default texture takes the object's name, which is how DrawnNames can later tell which
    /// object a command came from.
    /// </summary>
    private GameObject Image(string name, Vector2 position, Vector2 size, Transform? parent = null, Texture2D? texture = null)
    {
        GameObject go = scene.Create(name, parent);
        go.transform.localPosition = new Vector3(position, 0);
        go.AddComponent(new RectTransform { sizeDelta = size });
        go.AddComponent(new RawImage { texture = texture ?? new Texture2D(1, 1, name) });
        return go;
    }

    /// <summary>
    /// Only for scenes whose commands all have a texture, since the name is read from it.
    /// </summary>
    private List<string> DrawnNames()
    {
        Assert.True(list.Build(runtime));
        return list.Commands.Select(c => c.Texture!.name).ToList();
    }

    [Fact]
    public void Objects_draw_in_scene_and_sibling_order_parents_first_and_only_when_active()
    {
        GameObject a = Image("a", new(100, 100), new(10, 10));
        Image("a1", new(0, 0), new(10, 10), a.transform);
        GameObject a2 = Image("a2", new(0, 0), new(10, 10), a.transform);
        Image("a2x", new(0, 0), new(10, 10), a2.transform);
        GameObject hidden = Image("hidden", new(0, 0), new(10, 10));
        Image("under-hidden", new(0, 0), new(10, 10), hidden.transform);
        // Deactivated after its child was added; the child itself stays active, so it can only be
        // left out because of its parent.
        hidden.SetActive(false);
        GameObject off = Image("off", new(0, 0), new(10, 10));
        off.GetComponent<RawImage>()!.enabled = false;
        Image("under-off", new(0, 0), new(10, 10), off.transform);
        Image("b", new(0, 0), new(10, 10));

        // Loaded second, so its objects must come after everything in the first scene.
        var later = new Scene("Later");
        runtime.LoadAdditive(later);
        GameObject top = later.Create("top");
        top.AddComponent(new RectTransform());
        top.AddComponent(new RawImage { texture = new Texture2D(1, 1, "top") });

        // A disabled image hides only itself; an inactive object hides its whole subtree.
        Assert.Equal(["a", "a1", "a2", "a2x", "under-off", "b", "top"], DrawnNames());
    }

    [Fact]
    public void A_destroyed_object_or_one_without_a_rectangle_is_not_drawn()
    {
        Image("kept", new(0, 0), new(10, 10));
        GameObject gone = Image("gone", new(0, 0), new(10, 10));
        GameObject bare = scene.Create("bare");
        // Has a texture but no RectTransform, and therefore no size to draw at.
        bare.AddComponent(new RawImage { texture = new Texture2D(1, 1, "bare") });
        // Nothing runs between this call and Build, so the object must be gone from the list at
        // once and not after a later frame.
        runtime.Destroy(gone);

        Assert.Equal(["kept"], DrawnNames());
    }

    /// <summary>
    /// An anticlockwise turn of 90 in the world is -90 in the window's clockwise degrees. Mirrored
    /// stands for a flip from top to bottom: scale (1, -1) is that flip alone, while scale (-1, 1)
    /// is the same flip plus a half turn, hence -180 and true.
    /// </summary>
    public static TheoryData<float, Vector3, Vector2, Vector2, float, bool> Placements => new()
    {
        // angle (degrees, anticlockwise), scale, expected window centre, size, clockwise rotation, mirrored
        { 0, Vector3.One, new(300, 600), new(80, 40), 0, false },
        { 90, Vector3.One, new(300, 600), new(80, 40), -90, false },
        { -30, Vector3.One, new(300, 600), new(80, 40), 30, false },
        { 0, new(2, 0.5f, 1), new(300, 600), new(160, 20), 0, false },
        { 0, new(-1, 1, 1), new(300, 600), new(80, 40), -180, true },
        { 0, new(1, -1, 1), new(300, 600), new(80, 40), 0, true },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_raw_image_covers_its_world_corners_in_window_coordinates(
        float angle, Vector3 scale, Vector2 centre, Vector2 size, float rotation, bool mirrored)
    {
        // World (300, 200) with the camera centred: 200 up from the bottom of an 800-pixel window is row 600.
        GameObject go = Image("img", new(300, 200), new(80, 40));
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180);
        go.transform.localScale = scale;

        Assert.True(list.Build(runtime));
        DrawCommand cmd = Assert.Single(list.Commands);

        AssertNear(centre, cmd.Centre);
        AssertNear(size, cmd.Size);
        // Normalised first, because the same turn can be written as 180 or -180; the comparison is
        // to three decimals.
        Assert.Equal(rotation, NormaliseDegrees(cmd.RotationDegrees), 3);
        Assert.Equal(mirrored, cmd.Mirrored);
    }

    [Fact]
    public void The_camera_and_pivot_place_the_picture()
    {
        // Moves the camera onto the object's own position, so that point falls in the middle of
        // the window at (640, 400).
        runtime.MainCamera!.transform.localPosition = new Vector3(740, 300, -10);
        runtime.MainCamera.orthographicSize = 200; // two pixels a world unit
        GameObject go = Image("img", new(740, 300), new(50, 20));
        // A pivot of (0, 0) makes the position the bottom left corner, so the rectangle extends
        // right and up from it instead of being centred on it.
        go.GetComponent<RectTransform>()!.pivot = new Vector2(0, 0);

        Assert.True(list.Build(runtime));
        DrawCommand cmd = Assert.Single(list.Commands);

        // The rectangle spans world x 740..790, y 300..320: screen x 640..740, y 400..440 from the bottom.
        AssertNear(new Vector2(690, 380), cmd.Centre);
        // The 50 by 20 rectangle is doubled by the camera's scale.
        AssertNear(new Vector2(100, 40), cmd.Size);
    }

    [Fact]
    public void A_raw_image_keeps_its_tint_uv_rectangle_and_may_have_no_texture()
    {
        GameObject go = scene.Create("plain");
        go.AddComponent(new RectTransform { sizeDelta = new Vector2(10, 10) });
        go.AddComponent(new RawImage { color = new Color(1, 0.5f, 0.2f, 0.25f), uvRect = new Rect(0.25f, 0.5f, 0.5f, 0.5f) });

        Assert.True(list.Build(runtime));
        DrawCommand cmd = Assert.Single(list.Commands);

        // An image without a texture still yields a command, which carries only its tint.
        Assert.Null(cmd.Texture);
        // Channels are scaled by 255 and rounded: 0.5 gives 127.5 and so 128, 0.2 gives 51, and
        // 0.25 gives 63.75 and so 64.
        Assert.Equal(new Color32(255, 128, 51, 64), cmd.Tint);
        Assert.Equal(new Rect(0.25f, 0.5f, 0.5f, 0.5f), cmd.Uv);
    }

    [Fact]
    public void A_mesh_draws_its_world_bounds_with_the_main_texture_then_the_mask()
    {
        Texture2D main = new(4, 4, "main");
        Texture2D mask = new(4, 4, "mask");
        GameObject holder = scene.Create("holder");
        holder.transform.localPosition = new Vector3(640, 400, 0);
        holder.transform.localScale = new Vector3(2, 2, 1);
        GameObject quad = scene.Create("quad", holder.transform);
        // The offset of 10 is in the holder's units and is doubled with it, which moves the centre
        // from 640 to 660.
        quad.transform.localPosition = new Vector3(10, 0, 0);
        quad.AddComponent(new MeshFilter
        {
            mesh = new Mesh { vertices = [new(-50, -25, 0), new(50, -25, 0), new(50, 25, 0), new(-50, 25, 0)] },
        });
        var material = new Material("m", "_MainTex", "_MaskTex");
        material.SetTexture("_MainTex", main);
        material.SetTexture("_MaskTex", mask);
        var renderer = quad.AddComponent(new MeshRenderer { material = material });

        Assert.True(list.Build(runtime));

        // Local x -50..50 around 10, scaled 2 about the holder at 640: world x 560..760, y 350..450.
        Assert.Equal([main, mask], list.Commands.Select(c => c.Texture));
        // Both textures must cover exactly the same rectangle, or the mask would not line up with
        // the picture under it.
        foreach (DrawCommand cmd in list.Commands)
        {
            AssertNear(new Vector2(660, 400), cmd.Centre);
            AssertNear(new Vector2(200, 100), cmd.Size);
            Assert.Equal(0, cmd.RotationDegrees);
            Assert.Equal(new Rect(0, 0, 1, 1), cmd.Uv);
        }

        // Clearing the mask removes its command altogether. One command left, not three, also
        // shows that Build starts the list afresh.
        material.SetTexture("_MaskTex", null);
        Assert.True(list.Build(runtime));
        Assert.Equal([main], list.Commands.Select(c => c.Texture));

        renderer.enabled = false;
        // Build still returns true with nothing to draw; the empty list is a valid result as long
        // as there is a camera.
        Assert.True(list.Build(runtime));
        Assert.Empty(list.Commands);
    }

    [Fact]
    public void Without_a_main_camera_nothing_is_drawn()
    {
        Image("img", new(0, 0), new(10, 10));
        // Deactivating the camera's object is enough to leave the runtime without a main camera,
        // though the object still exists.
        runtime.MainCamera!.gameObject.SetActive(false);

        // False tells the caller that there is no view at all, and the command list must be empty
        // as well.
        Assert.False(list.Build(runtime));
        Assert.Empty(list.Commands);
    }

    [Fact]
    public void The_background_is_the_main_cameras()
    {
        // The scene holds nothing but the camera, so the background is set even when no object is
        // drawn.
        Assert.True(list.Build(runtime));
        Assert.Equal(new Color(0.5f, 0.25f, 0, 1), list.Background);
    }

    /// <summary>
    /// Brings an angle into the range from -180 up to but not including 180, so equal turns compare
    /// equal: 270 becomes -90 and -270 becomes 90. The remainder keeps the sign of d, which is why
    /// both directions need a correction.
    /// </summary>
    private static float NormaliseDegrees(float d)
    {
        float r = d % 360;
        if (r > 180)
        {
            r -= 360;
        }

        if (r <= -180)
        {
            r += 360;
        }

        // A half turn arrives here as 180 whichever sign it had, and is written as -180 to match
        // the expected value in Placements.
        return r == 180 ? -180 : r;
    }

    /// <summary>
    /// Allows a hundredth of a pixel for rounding in the float transforms.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
