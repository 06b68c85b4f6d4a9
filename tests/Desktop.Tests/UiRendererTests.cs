/*
 * Checks what the UI renderer asks of a window by building small scenes and comparing the recorded
 * calls with coordinates worked out by hand. A test adds elements, loads the scene into the
 * harness and calls Draw, which steps the UI and hands its draw list to the renderer. The
 * recording window keeps the calls, and the recording graphics card keeps uploads, filters and
 * level counts. UI positions count from the middle of a 1280 by 800 canvas with y up while window
 * rows count from the top, so a height y becomes row 800 - y. The texture cache and the fonts
 * share the one card.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Meadow.Desktop.Tests.Support;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.IO;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;
using Raylib_cs;
using Color = Meadow.Platform.Graphics.Color;
using Image = Meadow.Platform.UI.Image;
using Material = Meadow.Platform.Rendering.Material;
using Mesh = Meadow.Platform.Rendering.Mesh;
using Rectangle = Raylib_cs.Rectangle;
using Texture2D = Meadow.Platform.Graphics.Texture2D;

namespace Meadow.Desktop.Tests;

/// <summary>The UI's draw list as the window is asked to draw it, on a graphics card and a window that only record.</summary>
public sealed class UiRendererTests : IDisposable
{
    private readonly UiHarness ui = new();
    private readonly Scene scene = new("Draw");
    private readonly FakeGpu gpu = new();
    private readonly DevLog log = new();
    private readonly TextureCache cache;
    private readonly FontLibrary fonts;
    private readonly UiRenderer renderer;
    private readonly RecordingTarget window = new();
    private readonly UICanvas canvas;
    /// <summary>
    /// Number of the last frame drawn. Draw raises it before use, so the first frame is 1, and the
    /// scene test gives the same number to the cache when it releases textures.
    /// </summary>
    private long frame;

    public UiRendererTests()
    {
        cache = new TextureCache(log, gpu, ui.Clock);
        fonts = FontLibrary.Load(ResourceStore.Open(), log);
        fonts.AttachWindow(gpu, null);
        // Layout has to measure with the same fonts the renderer draws with, or the measured and
        // drawn widths compared in the text test would come from different sources.
        ui.Runtime.UI.TextMeasurer = fonts.Measurer;
        renderer = new UiRenderer(cache, fonts);
        canvas = Ui.Canvas(scene);
    }

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so each test also ends
    /// with a leak check. The live count is read only after both the fonts and the cache are
    /// disposed, because either may still hold textures on the card until then.
    /// </summary>
    public void Dispose()
    {
        fonts.Dispose();
        cache.Dispose();
        Assert.Equal(0, gpu.Live);
    }

    /// <summary>
    /// Runs one whole frame. The step comes first because it produces the draw list that the
    /// renderer then reads, and the frame number rises on each call so that the cache can tell one
    /// frame from the next.
    /// </summary>
    private void Draw()
    {
        ui.Step();
        frame++;
        renderer.Draw(ui.Drawn, ui.Runtime.Screen.width, ui.Runtime.Screen.height, frame, window);
    }

    /// <summary>
    /// Polls until no atlas is being built. The deadline turns a build that never ends into a
    /// failed assertion instead of a hung test run, and the short sleep keeps the loop from
    /// spinning.
    /// </summary>
    private void WaitForFonts()
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(10);
        while (fonts.Building && DateTime.UtcNow < deadline)
        {
            _ = fonts.Poll();
            Thread.Sleep(5);
        }

        Assert.False(fonts.Building, "an atlas was not made within ten seconds");
    }

    /// <summary>
    /// Returns the one call of this kind, and fails the test when there is none or more than one,
    /// so using it also checks the count.
    /// </summary>
    private RecordingTarget.Call Only(string kind) => Assert.Single(window.Calls, c => c.Kind == kind);

    private static void Near(float expected, float actual, string what, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// Screen y runs up and window y runs down, so an anticlockwise turn of 30 becomes a window
    /// rotation of -30. A flip in y alone shows as a mirrored picture without rotation. A flip in x
    /// equals a flip in y plus a half turn, hence -180 and mirrored in the last row.
    /// </summary>
    public static TheoryData<float, Vector3, float, bool> Turns => new()
    {
        // turn anticlockwise (degrees), scale, window rotation (clockwise), drawn mirrored
        { 0, Vector3.One, 0, false },
        { 30, Vector3.One, -30, false },
        { -90, Vector3.One, 90, false },
        { 0, new(1, -1, 1), 0, true },
        { 0, new(-1, 1, 1), -180, true },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_sprite_lands_with_y_flipped_turned_the_window_way_and_its_picture_upright(float turn, Vector3 scale, float rotation, bool mirrored)
    {
        var texture = new Texture2D(10, 20, "sprite");
        Image image = Ui.Image(canvas.transform, "Sprite", new Vector2(80, 40), new Vector2(100, -100));
        image.sprite = new Sprite(texture, new Rect(0, 0, 10, 20));
        image.color = new Color(1, 0.5f, 0, 0.5f);
        image.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180);
        image.transform.localScale = scale;
        ui.Load(scene);

        Draw();

        // Screen (740, 300) from the bottom is window row 500 from the top; the pivot is the middle of the box.
        RecordingTarget.Call c = Only("texture");
        Near(740, c.Destination.X, "x");
        Near(500, c.Destination.Y, "y");
        Near(80, c.Destination.Width, "width", 0.001f);
        Near(40, c.Destination.Height, "height", 0.001f);
        // The origin is half of the 80 by 40 box, so the destination's X and Y name the pivot and
        // the rotation turns the picture about its middle rather than its corner.
        Assert.True(Vector2.Distance(new Vector2(40, 20), c.Origin) < 0.001f, $"origin {c.Origin}");
        Near(rotation, NormaliseDegrees(c.Rotation), "rotation");
        // Raylib draws a source of negative height upside down, and -20 is the usual case here. A
        // mirrored element flips once more, the two cancel, and the height is 20 again.
        Assert.Equal(new Rectangle(0, 0, 10, mirrored ? 20 : -20), c.Source);
        // Channels are rounded, not cut off: 0.5 * 255 is 127.5 and becomes 128, for the green and
        // for the alpha.
        Assert.Equal(new Raylib_cs.Color(255, 128, 0, 128), c.Colour);
    }

    [Fact]
    public void Part_of_an_atlas_is_its_texels_and_a_plain_image_is_a_filled_rectangle_with_its_groups_alpha()
    {
        var atlas = new Texture2D(100, 50, "atlas");
        Image icon = Ui.Image(canvas.transform, "Icon", new Vector2(40, 20));
        // The second rectangle gives the sprite's place within the atlas, and its 50, 10 is what
        // the source must start at; the first one starts at 0, 0 and would give the wrong texels.
        icon.sprite = new Sprite(atlas, new Rect(0, 0, 40, 20), new Rect(50, 10, 40, 20));
        RectTransform faded = Ui.Rect(canvas.transform, "Faded", new Vector2(100, 100));
        faded.gameObject.AddComponent(new CanvasGroup { alpha = 0.5f });
        Ui.Image(faded.transform, "Plain", new Vector2(30, 10), new Vector2(-200, 50), new Color(0, 0, 1, 1));
        ui.Load(scene);

        Draw();

        Assert.Equal(new Rectangle(50, 10, 40, -20), Only("texture").Source);
        RecordingTarget.Call plain = Only("rectangle");
        // The group sits in the middle of the canvas, so the image's centre is x 640 - 200 = 440
        // and y 400 + 50 = 450 up, which is row 350. The destination holds that centre, not the
        // top left corner.
        Assert.Equal(new Rectangle(440, 350, 30, 10), plain.Destination);
        // The image's own alpha of 1 is multiplied by the group's 0.5, and 127.5 rounds to 128.
        Assert.Equal(new Raylib_cs.Color(0, 0, 255, 128), plain.Colour);
    }

    /// <summary>
    /// Borders of 8 cut the 24 texel picture into three by three pieces. Corners keep their 8 by 8
    /// size, edges stretch one way and the middle stretches both ways.
    /// </summary>
    [Fact]
    public void A_sliced_panel_keeps_its_corners_and_stretched_pieces_sample_only_their_own_texels()
    {
        var texture = new Texture2D(24, 24, "panel");
        Image panel = Ui.Image(canvas.transform, "Panel", new Vector2(240, 120));
        panel.sprite = new Sprite(texture, new Rect(0, 0, 24, 24)) { border = new Vector4(8, 8, 8, 8) };
        panel.type = ImageType.Sliced;
        ui.Load(scene);

        Draw();

        RecordingTarget.Call[] pieces = [.. window.Calls.Where(c => c.Kind == "texture")];
        Assert.Equal(9, pieces.Length);

        // Centres of the corner, the left edge and the middle; the panel spans window x 520..760, rows 340..460.
        RecordingTarget.Call At(float x, float y) => pieces.Single(p => p.Destination.X == x && p.Destination.Y == y);
        RecordingTarget.Call corner = At(524, 456);
        Assert.Equal((8f, 8f), (corner.Destination.Width, corner.Destination.Height));
        Assert.Equal(new Rectangle(0, 0, 8, -8), corner.Source);
        // Along a stretched side the source is drawn in by half a texel at each end: 8 to 16
        // becomes 8.5 to 15.5, a length of 7. Smooth filtering then has no neighbouring piece's
        // texels to blend in. The side that isn't stretched keeps its full 8.
        Assert.Equal(new Rectangle(0, 8.5f, 8, -7), At(524, 400).Source);
        Assert.Equal(new Rectangle(8.5f, 0, 7, -8), At(640, 456).Source);
        Assert.Equal(new Rectangle(8.5f, 8.5f, 7, -7), At(640, 400).Source);
        // The middle takes what the borders leave: 240 - 16 = 224 wide and 120 - 16 = 104 high.
        Assert.Equal((224f, 104f), (At(640, 400).Destination.Width, At(640, 400).Destination.Height));
    }

    [Fact]
    public void Clips_become_the_scissor_nested_ones_cut_and_each_pop_restores_the_one_around_it()
    {
        RectTransform outer = Ui.Rect(canvas.transform, "Outer", new Vector2(200, 100));
        outer.gameObject.AddComponent(new RectMask2D());
        Ui.Image(outer.transform, "A", new Vector2(10, 10));
        RectTransform inner = Ui.Rect(outer.transform, "Inner", new Vector2(100, 300), new Vector2(75, 0));
        inner.gameObject.AddComponent(new RectMask2D());
        Ui.Image(inner.transform, "B", new Vector2(10, 10), new Vector2(0, 0));
        Ui.Image(outer.transform, "C", new Vector2(10, 10), new Vector2(-50, 0));
        Ui.Image(canvas.transform, "D", new Vector2(10, 10), new Vector2(0, 300));
        ui.Load(scene);

        Draw();

        // Outer: x 540..740, y 350..450 up, so window rows 350..450. Inner, cut by it: x 665..740.
        Assert.Equal(["clip", "rectangle", "clip", "rectangle", "clip", "rectangle", "noclip", "rectangle"], window.Calls.Select(c => c.Kind));
        RecordingTarget.Call[] clips = [.. window.Calls.Where(c => c.Kind == "clip")];
        Assert.Equal(new Rectangle(540, 350, 200, 100), clips[0].Destination);
        // Inner is centred on x 640 + 75 = 715 and spans 665 to 765, which the outer mask cuts at
        // 740, leaving 75. Its height of 300 is cut to the outer 100. A clip's rectangle starts at
        // its top left corner, unlike those of the images.
        Assert.Equal(new Rectangle(665, 350, 75, 100), clips[1].Destination);
        Assert.Equal(clips[0].Destination, clips[2].Destination);
    }

    [Fact]
    public void Screen_art_is_filtered_smooth_with_smaller_levels_and_raw_images_as_their_texture_asks()
    {
        var art = new Texture2D(64, 64, "art");
        var crisp = new Texture2D(8, 8, "crisp");
        var canvasTexture = new Texture2D(64, 64, "canvas") { filterMode = FilterMode.Bilinear };
        Ui.Image(canvas.transform, "Art", new Vector2(32, 32)).sprite = new Sprite(art, new Rect(0, 0, 64, 64));
        Ui.Rect(canvas.transform, "Crisp", new Vector2(80, 80)).gameObject.AddComponent(new RawImage { texture = crisp });
        Ui.Rect(canvas.transform, "Page", new Vector2(80, 80)).gameObject.AddComponent(new RawImage { texture = canvasTexture });
        ui.Load(scene);

        Draw();

        uint[] ids = [.. window.Calls.Where(c => c.Kind == "texture").Select(c => c.Texture)];
        Assert.Equal(3, ids.Length);
        // The calls come in the order the elements were added, so each filter belongs to the art,
        // the crisp image and the page in turn. Both raw images cover more pixels than their
        // textures have texels, so neither is switched to smaller levels.
        Assert.Equal([TextureFilter.Trilinear, TextureFilter.Point, TextureFilter.Bilinear], ids.Select(id => gpu.Filters[id]));
        // A 64 texel picture halved down to 1 gives 64, 32, 16, 8, 4, 2 and 1, which is seven
        // levels; a texture without smaller levels has one.
        Assert.Equal([7, 1, 1], ids.Select(id => gpu.Levels[id]));
    }

    /// <summary>
    /// A page shown through a raw image: point-filtered on fewer screen pixels than the texels it shows, it is drawn
    /// trilinear from smaller levels; on as many or more (its whole at full size, a zoomed part) with its own filter. A
    /// bilinear one stays bilinear down to half its texels.
    /// </summary>
    [Theory]
    [InlineData(FilterMode.Point, 40, 1f, TextureFilter.Trilinear)]
    [InlineData(FilterMode.Point, 64, 1f, TextureFilter.Point)]
    [InlineData(FilterMode.Point, 128, 1f, TextureFilter.Point)]
    [InlineData(FilterMode.Point, 40, 0.5f, TextureFilter.Point)]
    [InlineData(FilterMode.Point, 100, 0.5f, TextureFilter.Point)]
    [InlineData(FilterMode.Point, 20, 0.5f, TextureFilter.Trilinear)]
    [InlineData(FilterMode.Bilinear, 40, 1f, TextureFilter.Bilinear)]
    [InlineData(FilterMode.Bilinear, 20, 1f, TextureFilter.Trilinear)]
    [InlineData(FilterMode.Bilinear, 128, 1f, TextureFilter.Bilinear)]
    public void A_page_shown_smaller_than_its_texels_is_drawn_from_averaged_levels(FilterMode mode, float side, float shownPart, TextureFilter expected)
    {
        var page = new Texture2D(64, 64, "canvas") { filterMode = mode };
        Ui.Rect(canvas.transform, "Page", new Vector2(side, side)).gameObject
            .AddComponent(new RawImage { texture = page, uvRect = new Rect(0.25f, 0.25f, shownPart, shownPart) });
        ui.Load(scene);

        // The levels are made in the frame after the copy's, which the window then draws.
        Draw();
        // Drops the calls of the first frame, so that Only finds the single texture call of the
        // second.
        window.Calls.Clear();
        Draw();

        Assert.Equal(expected, gpu.Filters[Only("texture").Texture]);
    }

    /// <summary>
    /// Three unchanged frames share one upload. Two calls of Apply before the next frame then cost
    /// one more between them, not two, and the frame after that adds none.
    /// </summary>
    [Fact]
    public void A_texture_is_uploaded_once_and_again_only_in_a_frame_after_it_changed()
    {
        var texture = new Texture2D(16, 16, "canvas");
        Ui.Rect(canvas.transform, "Page", new Vector2(80, 80)).gameObject.AddComponent(new RawImage { texture = texture });
        ui.Load(scene);

        Draw();
        Draw();
        Draw();
        Assert.Equal(1, gpu.Uploads);

        texture.Apply();
        texture.Apply();
        Draw();
        Draw();
        Assert.Equal(2, gpu.Uploads);
    }

    [Fact]
    public void A_mesh_draws_its_texture_and_then_its_mask_over_its_world_bounds()
    {
        GameObject cam = scene.Create("Main Camera");
        cam.tag = "MainCamera";
        cam.transform.localPosition = new Vector3(640, 400, -10);
        // The orthographic size is half the height in view, so 400 shows 800 units on 800 pixels.
        // With the camera at 640, 400, world units and screen pixels coincide, and the quad's
        // centre at 660, 400 can be read straight off the window.
        cam.AddComponent(new Camera { orthographicSize = 400 });
        GameObject quad = scene.Create("Quad");
        quad.transform.localPosition = new Vector3(660, 400, 0);
        quad.AddComponent(new MeshFilter { mesh = new Mesh { vertices = [new(-100, -50, 0), new(100, -50, 0), new(100, 50, 0), new(-100, 50, 0)] } });
        var material = new Material("m", "_MainTex", "_MaskTex");
        material.SetTexture("_MainTex", new Texture2D(4, 4, "main"));
        material.SetTexture("_MaskTex", new Texture2D(4, 4, "mask"));
        quad.AddComponent(new MeshRenderer { material = material });
        ui.Load(scene);

        Draw();

        RecordingTarget.Call[] drawn = [.. window.Calls.Where(c => c.Kind == "texture")];
        Assert.Equal(2, drawn.Length);
        // Different ids show that two textures were drawn, not one of them twice.
        Assert.NotEqual(drawn[0].Texture, drawn[1].Texture);
        Assert.All(drawn, c => Assert.Equal(new Rectangle(660, 400, 200, 100), c.Destination));
        Assert.All(drawn, c => Assert.Equal(new Rectangle(0, 0, 4, -4), c.Source));
    }

    [Fact]
    public void A_text_is_drawn_as_wide_as_it_was_measured_from_an_atlas_no_smaller_than_its_size()
    {
        Text text = Ui.Rect(canvas.transform, "Label", new Vector2(600, 100)).gameObject.AddComponent(new Text
        {
            text = "Meadow Aa",
            font = FontLibrary.Regular,
            fontSize = 40,
            alignment = TextAnchor.MiddleLeft,
        });
        ui.Load(scene);
        float measured = fonts.Face(FontLibrary.Regular).Width("Meadow Aa", 40);
        // The layout's preferred width must equal the face's own measure, as the glyphs are held
        // against that number below.
        Assert.Equal(measured, text.preferredWidth);

        foreach (int scale in new[] { 1, 2 })
        {
            ui.Resize(1280 * scale, 800 * scale);
            // This draw asks for an atlas of the new size, which is built in the background. The
            // second draw, after the wait, is the one that can use it.
            Draw();
            WaitForFonts();
            Draw();

            // The box: x from the canvas's left edge of the label (340 units), the middle row of the screen.
            RecordingTarget.Call[] glyphs = [.. window.Calls.Where(c => c.Kind == "texture")];
            // The space moves the following letters along but draws nothing, so nine characters
            // give eight glyphs.
            Assert.Equal("MeadowAa".Length, glyphs.Length);
            float left = 340 * scale, size = 40 * scale;
            // A glyph's quad reaches past its ink on both sides, by 4 at the atlas's size. That
            // margin is scaled to the drawn size and taken off, so that the ink and not the quad
            // is held against the measured width.
            float inkLeft = glyphs.Min(g => g.Destination.X + (4 * size / FontLibrary.SizeFor(size)));
            float inkRight = glyphs.Max(g => g.Destination.X + g.Destination.Width - (4 * size / FontLibrary.SizeFor(size)));
            Assert.InRange(inkLeft, left - 1, left + (0.1f * size));
            // Letters carry a little space of their own at the ends, so the ink may stop short of
            // the measured width by 0.15 of the size, 6 pixels at size 40, but may run over by
            // only one.
            Assert.InRange(inkRight, left + (measured * scale) - (0.15f * size), left + (measured * scale) + 1);
            Assert.All(glyphs, g => Assert.InRange(g.Destination.Y, (400 * scale) - (0.75f * size), 400 * scale));
        }

        // Each size drawn has an atlas of its own, made once.
        Assert.Equal([40, 80], fonts.Face(FontLibrary.Regular).Atlases.Select(a => a.Size));
        Draw();
        Assert.Equal(2, fonts.AtlasCount);
    }

    /// <summary>
    /// A clockwise quarter turn in the scene is +90 in the window, where rotation also counts
    /// clockwise. The line of text then runs downwards, so the second glyph has the larger Y while
    /// both stay near the middle column, x 640.
    /// </summary>
    [Fact]
    public void A_turned_text_runs_down_the_window_with_every_glyph_turned()
    {
        Text text = Ui.Rect(canvas.transform, "Label", new Vector2(400, 60)).gameObject.AddComponent(new Text
        {
            text = "Up",
            fontSize = 32,
            alignment = TextAnchor.MiddleCenter,
        });
        text.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        ui.Load(scene);

        Draw();

        RecordingTarget.Call[] glyphs = [.. window.Calls.Where(c => c.Kind == "texture")];
        Assert.Equal(2, glyphs.Length);
        Assert.All(glyphs, g => Near(90, NormaliseDegrees(g.Rotation), "glyph rotation"));
        Assert.True(glyphs[1].Destination.Y > glyphs[0].Destination.Y + 10, "the second letter is below the first");
        Assert.All(glyphs, g => Assert.InRange(g.Destination.X, 600, 680));
    }

    [Fact]
    public void The_textures_of_a_scene_that_went_are_released_and_their_count_comes_back_after_each_round()
    {
        ui.Runtime.SceneManager.Register("A", s => Pictures(s, 3));
        ui.Runtime.SceneManager.Register("B", s => Pictures(s, 5));
        var counts = new List<int>();
        for (int round = 0; round < 4; round++)
        {
            foreach (string name in new[] { "A", "B" })
            {
                // As the host does: the frame after the new scene is drawn, once the last one's behaviours are let go.
                ui.Runtime.SceneManager.LoadScene(name);
                Draw();
                // Steps without drawing, so the frame number passed to the release is still that
                // of the last draw. Until this step the old scene's behaviours can still refer to
                // their textures, which would then not be released.
                ui.Step();
                cache.ReleaseUnreachable(frame);
                counts.Add(cache.Count);
            }
        }

        // A scene's textures must be gone by the time its successor is counted. Were they kept,
        // the counts would climb as 3, 8, 11 and so on.
        Assert.Equal([3, 5, 3, 5, 3, 5, 3, 5], counts);
        // The cache and the font atlases together must account for all that is live on the card,
        // so a texture dropped from the count but not freed would show here.
        Assert.Equal(gpu.Live, cache.Count + fonts.AtlasCount);
    }

    /// <summary>
    /// Kept out of line so that the references made here end with this method's own stack frame.
    /// One that lingered in a caller's frame could keep a texture reachable and its count from
    /// coming back.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Pictures(Scene into, int count)
    {
        UICanvas root = Ui.Canvas(into);
        for (int i = 0; i < count; i++)
        {
            Ui.Rect(root.transform, "P" + i, new Vector2(20, 20), new Vector2(i * 30, 0))
                .gameObject.AddComponent(new RawImage { texture = new Texture2D(8, 8, "p" + i) });
        }
    }

    /// <summary>
    /// Brings an angle into -180 up to but not including 180, so that equal turns compare equal:
    /// 270 becomes -90 and -270 becomes 90. A half turn may arrive as 180 or -180, and both come
    /// out as -180, the value the mirrored row expects.
    /// </summary>
    private static float NormaliseDegrees(float d)
    {
        float r = d % 360;
        r = r > 180 ? r - 360 : r <= -180 ? r + 360 : r;
        return r == 180 ? -180 : r;
    }
}
