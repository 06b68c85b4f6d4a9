/*
 * Runs the engine's start-up on hand-built scene objects and checks the canvas size, textures,
 * masks, mesh and log messages that result. NewObject builds and loads an object with chosen
 * parts, then Start configures an engine, attaches it and runs one frame, after which the test
 * inspects the engine, the material and the log. Tests of texture upload and ray hits use a ready
 * PaintScene, and the quad test builds its own parent and child.
 */
using System.Numerics;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Physics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;
using Tintmill.Tests.Support;

namespace Tintmill.Tests.Core;

public class EngineStartupTests
{
    /// <summary>
    /// The switches leave out single components so that start-up can be tested with parts missing;
    /// a null material means no renderer at all. The scene is loaded before the engine is attached,
    /// which Start does later.
    /// </summary>
    private static (Runtime runtime, GameObject go) NewObject(Material? material, bool withCollider = true, bool withMesh = true)
    {
        var runtime = new Runtime(new ManualClock(), new DevLog());
        var scene = new Scene("s");
        GameObject go = scene.Create("Canvas");
        go.AddComponent(new RectTransform { sizeDelta = new Vector2(10, 10) });
        if (withMesh)
        {
            go.AddComponent(new MeshFilter { mesh = new Mesh() });
        }

        if (material is not null)
        {
            go.AddComponent(new MeshRenderer { material = material });
        }

        if (withCollider)
        {
            go.AddComponent(new MeshCollider());
        }

        runtime.LoadSingle(scene);
        return (runtime, go);
    }

    private static Tintmill Start(Runtime runtime, GameObject go, Action<Tintmill>? configure = null)
    {
        // The order matters: start-up reads the engine's fields, so configure must run before the
        // engine is attached and the frame is run. Settings made after this method returns come
        // too late for start-up.
        var engine = new Tintmill();
        configure?.Invoke(engine);
        go.AddComponent(engine);
        runtime.Frame();
        return engine;
    }

    /// <summary>
    /// A material that has the property but no picture leads to a 0 × 0 canvas with an empty,
    /// non-null pixel array, and nothing above Info may be logged.
    /// </summary>
    [Fact]
    public void Fresh_object_without_picture_gets_an_empty_canvas_and_no_error()
    {
        (Runtime runtime, GameObject go) = NewObject(new Material("Canvas", "_MainTex"));
        Tintmill engine = Start(runtime, go);

        Assert.Equal(0, engine.texWidth);
        Assert.Equal(0, engine.texHeight);
        Assert.Empty(engine.pixels);
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level != LogLevel.Info);
        Assert.Equal(Tintmill.FingerSlots, engine.pixelUVs.Length);
    }

    [Fact]
    public void Picture_on_the_material_becomes_the_clearing_image()
    {
        var picture = new Texture2D(3, 2);
        byte[] raw = picture.GetRawTextureData();
        for (int i = 0; i < raw.Length; i++)
        {
            // The 3 × 2 picture has 24 bytes and 23 × 11 = 253 still fits in a byte, so each byte
            // is distinct and a swapped channel or row would show.
            raw[i] = (byte)(i * 11);
        }

        var material = new Material("CanvasMasked", "_MainTex");
        material.SetTexture("_MainTex", picture);
        (Runtime runtime, GameObject go) = NewObject(material);
        Tintmill engine = Start(runtime, go, e => e.undoEnabled = true);

        Assert.Equal((3, 2), (engine.texWidth, engine.texHeight));
        Assert.True(engine.usingClearingImage);
        Assert.Equal(raw, engine.pixels);
        Assert.Equal(raw, engine.undoPixels);
        // The engine puts its own texture on the material, so painting does not write into the
        // source picture.
        Assert.NotSame(picture, material.GetTexture("_MainTex"));
        Assert.Same(engine.tex, material.GetTexture("_MainTex"));

        // Spoils the pixel array so that ClearImage has something to restore. It must reset both
        // the array and the texture's data within the call, as no frame runs in between.
        Array.Fill(engine.pixels, (byte)7);
        engine.ClearImage();
        Assert.Equal(raw, engine.pixels);
        Assert.Equal(raw, engine.tex!.GetRawTextureData());
    }

    /// <summary>
    /// Both material names make start-up switch off the two mask flags and drop the mask texture.
    /// The warnings are compared as an ordered list, so their order and exact text count, and a
    /// further warning would fail the test.
    /// </summary>
    [Theory]
    [InlineData("CanvasDefault")]
    [InlineData("CanvasWithAlphaSoft")]
    public void Unsupported_material_disables_the_mask(string materialName)
    {
        (Runtime runtime, GameObject go) = NewObject(new Material(materialName, "_MainTex"));
        Tintmill engine = Start(runtime, go, e =>
        {
            e.useMaskImage = true;
            e.useMaskLayerOnly = true;
            e.maskTex = new Texture2D(4, 4);
        });

        string[] warnings = runtime.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        Assert.Equal(
            [
                "CanvasWithAlpha and CanvasDefault materials do not support using MaskImage (layer). Disabling 'useMaskImage'",
                "CanvasWithAlpha and CanvasDefault materials do not support using MaskImage (layer). Disabling 'useMaskLayerOnly'",
            ],
            warnings);
        Assert.False(engine.useMaskImage);
        Assert.False(engine.useMaskLayerOnly);
        Assert.Null(engine.maskTex);
    }

    /// <summary>
    /// Four things are missing at once: the collider, the mesh, the mask image and the _MainTex
    /// property. Each must be logged once and none may stop start-up, which the canvas texture and
    /// the lock mask, both created regardless, prove.
    /// </summary>
    [Fact]
    public void Missing_pieces_are_reported_and_start_up_goes_on()
    {
        (Runtime runtime, GameObject go) = NewObject(new Material("Canvas", "_Other"), withCollider: false, withMesh: false);
        Tintmill engine = Start(runtime, go, e =>
        {
            e.useMaskImage = true;
            e.useLockArea = true;
        });

        Assert.Equal(1, runtime.Log.Count(LogLevel.Error, "MeshCollider is missing, won't be able to raycast to canvas object"));
        Assert.Equal(1, runtime.Log.Count(LogLevel.Warning, "Mesh or MeshFilter is missing, won't be able to see the canvas object"));
        Assert.Equal(1, runtime.Log.Count(LogLevel.Warning, "maskImage is not assigned. Setting 'useMaskImage' to false"));
        Assert.Equal(1, runtime.Log.Count(LogLevel.Error, "Fatal error: Current shader doesn't have a property: '_MainTex'"));
        Assert.NotNull(engine.tex);
        Assert.NotNull(engine.lockMaskPixels);
    }

    [Fact]
    public void Mask_image_sets_the_canvas_size_and_is_read_into_mask_pixels()
    {
        var mask = new Texture2D(4, 3);
        // Byte 5 belongs to the second pixel; finding it unchanged in maskPixels shows that the
        // mask is copied in the same byte order.
        mask.GetRawTextureData()[5] = 200;
        var material = new Material("CanvasMasked", "_MainTex", "_MaskTex");
        (Runtime runtime, GameObject go) = NewObject(material);
        Tintmill engine = Start(runtime, go, e =>
        {
            e.useMaskImage = true;
            e.maskTex = mask;
        });

        Assert.Equal((4, 3), (engine.texWidth, engine.texHeight));
        Assert.Same(mask, material.GetTexture("_MaskTex"));
        Assert.Equal(200, engine.maskPixels![5]);
        // The material has no picture, so the canvas takes the mask's 4 × 3 size and starts out
        // opaque white.
        Assert.All(engine.pixels, b => Assert.Equal(255, b));
    }

    [Fact]
    public void Update_texture_uploads_once_per_change()
    {
        PaintScene s = PaintScene.Create(8, 8);
        Texture2D tex = s.Engine.tex!;
        // Start-up may already have uploaded, so the test counts from here. The first
        // UpdateTexture uploads and clears the flag, and the second finds the flag down and does
        // nothing.
        int before = tex.uploadCount;
        s.Engine.pixels[0] = 1;
        s.Engine.textureNeedsUpdate = true;
        s.Engine.UpdateTexture();
        s.Engine.UpdateTexture();

        Assert.Equal(before + 1, tex.uploadCount);
        Assert.Equal(1, tex.GetRawTextureData()[0]);
        Assert.False(s.Engine.textureNeedsUpdate);
    }

    /// <summary>
    /// True when the distance between the two bytes is at most the threshold, in either order: |200
    /// − 100| = 100 passes 128, while |10 − 200| = 190 does not. The limit is inclusive, as 255
    /// against 255 passes and against 254 fails.
    /// </summary>
    [Theory]
    [InlineData(10, 200, 128, false)]
    [InlineData(200, 100, 128, true)]
    [InlineData(77, 77, 0, true)]
    [InlineData(0, 255, 255, true)]
    [InlineData(0, 255, 254, false)]
    public void Compare_threshold(byte a, byte b, byte threshold, bool expected)
    {
        var engine = new Tintmill { paintThreshold = threshold };
        Assert.Equal(expected, engine.CompareThreshold(a, b));
    }

    /// <summary>
    /// Goes full circle: canvas position to screen point, screen point to ray, ray to texture
    /// coordinate and back to canvas position, which must agree to three decimals.
    /// </summary>
    [Fact]
    public void A_ray_through_a_pixel_centre_reports_that_pixel()
    {
        PaintScene s = PaintScene.Create(1024, 1024);
        Camera cam = s.Runtime.MainCamera!;
        Vector2 screen = s.ScreenOfPosition(512, 256);
        Ray ray = cam.ScreenPointToRay(new Vector3(screen, 0));

        Assert.True(s.Runtime.Physics.Raycast(ray, out RaycastHit hit));
        Vector2 position = s.Engine.ToCanvasPosition(hit.textureCoord);
        Assert.Equal(512f, position.X, 3);
        Assert.Equal(256f, position.Y, 3);
        // ToPixel drops the fraction, so 256.7 gives 256, and a position on the far edge, 1024, is
        // held to the last pixel, 1023.
        Assert.Equal((512, 256), s.Engine.ToPixel(new Vector2(512.2f, 256.7f)));
        Assert.Equal((1023, 1023), s.Engine.ToPixel(new Vector2(1024f, 1024f)));
    }

    [Fact]
    public void Canvas_quad_under_a_scaled_parent_matches_the_ui_rectangle()
    {
        var runtime = new Runtime(new ManualClock());
        var scene = new Scene("s");
        GameObject parent = scene.Create("Parent");
        // The parent's scale and offset must act only through the transform. If the mesh included
        // them too, the quad would be scaled twice.
        parent.transform.localScale = new Vector3(2, 2, 1);
        parent.transform.localPosition = new Vector3(100, 50, 0);
        GameObject go = scene.Create("Canvas", parent.transform);
        go.AddComponent(new RectTransform { sizeDelta = new Vector2(10, 20) });
        go.AddComponent(new MeshFilter());
        runtime.LoadSingle(scene);
        var engine = new Tintmill { createCanvasMesh = true };
        go.AddComponent(engine);
        runtime.Frame();

        Mesh mesh = go.GetComponent<MeshFilter>()!.mesh!;
        // The 10 × 20 rectangle becomes corners at ±5 and ±10 around the local origin, starting at
        // the lower left and going up first. The two triangles share the diagonal from corner 0 to
        // corner 2, so changing the corner order means changing the indices.
        Assert.Equal(new[] { new Vector3(-5, -10, 0), new Vector3(-5, 10, 0), new Vector3(5, 10, 0), new Vector3(5, -10, 0) }, mesh.vertices);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mesh.triangles);
        Assert.Equal(new Vector3(100, 50, 0), go.transform.position);
        // The object was built without a collider, so start-up must have added this one.
        Assert.NotNull(go.GetComponent<MeshCollider>());
    }
}
