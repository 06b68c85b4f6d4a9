/*
 * Build assembles the scene graph, wires the controls to the engine, undo manager and swatches,
 * and adds packaged palettes, brush sets and pages when a resource store is available. It then
 * loads the scene, runs one frame and only afterwards puts the first picture in place.
 * InstallPicture is the single path for changing pictures: Build calls it once directly and hands
 * the controls a callback to it for later changes. That callback and the page loaders are
 * closures, so the engine, the blank texture and the reusable page texture live as long as the
 * controls hold them.
 */
using System.Numerics;
using Meadow.App.Content;
using Meadow.Platform.Graphics;
using Meadow.Platform.IO;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Tintmill;
using Engine = Tintmill.Tintmill;

namespace Meadow.App.Painting;

/// <summary>
/// Lays out the painting screen: camera, the UI root "Canvas" with "Paint/PaintPanel" (the engine, its undo
/// manager and the outline overlay as first child), and the colour swatches. The canvas gets the blank tint
/// and the picture becomes the outline mask, as in the "Mandala" mode.
/// </summary>
public static class PaintingScreen
{
    /// <summary>
    /// Side in pixels of the blank page and of the empty mask used when there is no picture.
    /// </summary>
    public const int CanvasSize = 1024;
    /// <summary>
    /// Full height of the view in world units. The camera takes half of it, 400, which matches the
    /// default half height in ViewFit, so the two have to change together.
    /// </summary>
    public const float ViewHeight = 800;
    /// <summary>
    /// In bytes this is (229, 226, 174, 255).
    /// </summary>
    public static readonly Color BlankTint = new(0.8980392f, 0.8862745f, 0.68235296f, 1);

    /// <summary>The built screen; <see cref="Palettes"/> are the packaged palettes that could be read.</summary>
    public sealed record Built(Scene Scene, Engine Engine, PaintUndoManager Undo, DeskPaintControls Controls, PaletteAsset[] Palettes);

    /// <summary>
    /// Without a store the palettes stay empty and the controls keep their own defaults for brush
    /// sets and pictures. A picture passed in takes precedence over the first packaged one.
    /// </summary>
    public static Built Build(Runtime runtime, Texture2D? picture = null, ResourceStore? store = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        store ??= TryOpenStore(runtime);
        var scene = new Scene("Gameplay");

        GameObject cam = scene.Create("Main Camera");
        cam.tag = "MainCamera";
        cam.transform.localPosition = new Vector3(640, 400, -10);
        cam.AddComponent(new Camera { orthographicSize = ViewHeight / 2, backgroundColor = new Color(0.95f, 0.93f, 0.88f, 1) });
        var fit = cam.AddComponent(new ViewFit());

        // The controls update before the engine, so a press arms the engine in its own frame.
        GameObject controlsObject = scene.Create("PaintControls");
        var controls = controlsObject.AddComponent(new DeskPaintControls());

        GameObject canvas = scene.Create("Canvas");
        canvas.transform.localPosition = new Vector3(640, 400, 0);
        canvas.AddComponent(new RectTransform { sizeDelta = new Vector2(1280, 800) });
        GameObject paint = scene.Create("Paint", canvas.transform);
        paint.AddComponent(new RectTransform { sizeDelta = new Vector2(760, 760) });
        GameObject panel = scene.Create("PaintPanel", paint.transform);
        panel.AddComponent(new RectTransform { sizeDelta = new Vector2(760, 760) });
        panel.AddComponent(new MeshFilter());
        panel.AddComponent(new MeshRenderer { material = new Material("CanvasMasked", "_MainTex", "_MaskTex") });
        panel.AddComponent(new RawImage { enabled = false });
        GameObject overlay = scene.Create("MaskOverlay", panel.transform);
        overlay.AddComponent(new RectTransform { sizeDelta = new Vector2(760, 760) });
        overlay.AddComponent(new RawImage());

        var engine = panel.AddComponent(new Engine { createCanvasMesh = true, filterMode = FilterMode.Bilinear });
        var undo = panel.AddComponent(new PaintUndoManager());

        // One white pixel is enough for all swatches, because each RawImage supplies its own
        // colour as the tint.
        var white = new Texture2D(1, 1, "swatch");
        white.LoadRawTextureData(new byte[] { 255, 255, 255, 255 });
        white.Apply();
        var swatches = new List<RawImage>();
        for (int i = 0; i < controls.colours.Length; i++)
        {
            GameObject sw = scene.Create("Swatch" + (i + 1), canvas.transform);
            // Positions are relative to the canvas centre. A step of 75 under a 56 unit swatch
            // leaves a gap of 19; the third swatch, i = 2, sits at y = 150.
            sw.transform.localPosition = new Vector3(-560, 300 - (i * 75), 0);
            sw.AddComponent(new RectTransform { sizeDelta = new Vector2(56, 56) });
            swatches.Add(sw.AddComponent(new RawImage { texture = white, color = controls.colours[i] }));
        }

        controls.engine = engine;
        controls.undo = undo;
        controls.swatches = [.. swatches];
        PaletteAsset[] palettes = [];
        if (store is not null)
        {
            var content = new PackagedContent(store, runtime.Log);
            controls.brushSets = LoadBrushSets(content);
            palettes = content.LoadPalettes();

            // Pages are 4 MiB each and shown one at a time: every one is decoded into the same texture.
            Texture2D? page = null;
            var pages = new List<Func<Texture2D?>>();
            foreach (string path in content.Pictures)
            {
                // Each entry is a delegate, so a page is decoded only when it is asked for. All of
                // them share the one page variable.
                pages.Add(() =>
                {
                    Texture2D? loaded = content.TryLoadPicture(path, page);
                    // A failed load returns null but keeps the earlier texture, so the next load
                    // still has one to decode into.
                    page = loaded ?? page;
                    return loaded;
                });
            }

            controls.pictures = pages;
            // With a picture from the caller, page stays null, so the loaders never decode over
            // the caller's texture.
            if (picture is null)
            {
                page = content.LoadFirstPicture(out int first);
                picture = page;
                controls.pictureIndex = first;
            }
        }

        // The blank page is the same for every picture: made once, copied into the canvas each time.
        Texture2D blank = Solid(CanvasSize, CanvasSize, BlankTint);
        controls.installPicture = p => InstallPicture(engine, undo, p, blank);
        // Set before the first frame, because ViewFit does nothing while its content is empty. The
        // null-forgiving marks hold because the paint object and each swatch were given a
        // RectTransform above.
        fit.content = [paint.GetComponent<RectTransform>()!, .. swatches.Select(w => w.GetComponent<RectTransform>()!)];

        runtime.LoadSingle(scene);
        runtime.Frame();

        // InstallPicture reads this filter mode for the canvas texture, so it has to be set before
        // the call below.
        engine.filterMode = FilterMode.Bilinear;
        // With no picture at all, a fully transparent mask gives a page without outlines.
        InstallPicture(engine, undo, picture ?? Solid(CanvasSize, CanvasSize, new Color(0, 0, 0, 0)), blank);
        overlay.SetActive(true);
        controls.SelectColour(0);
        return new Built(scene, engine, undo, controls, palettes);
    }

    /// <summary>A fresh blank page with <paramref name="picture"/> as its outline, and an empty history.</summary>
    public static void InstallPicture(Engine engine, PaintUndoManager undo, Texture2D picture, Texture2D? blank = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(undo);
        // A caller that passes no blank gets a new one built on each call.
        engine.SetMandalaTexture(blank ?? Solid(CanvasSize, CanvasSize, BlankTint), engine.filterMode);
        engine.SetMandalaMask(picture, FilterMode.Bilinear);
        engine.useMaskLayerOnly = true;
        // Cleared last, since the recorded steps belong to the page that has just been replaced.
        undo.ClearSteps();
    }

    /// <summary>
    /// A missing assets folder is not an error here: it is logged as a warning, and the null tells
    /// Build to skip all packaged content.
    /// </summary>
    private static ResourceStore? TryOpenStore(Runtime runtime)
    {
        string? root = ResourceStore.FindRoot();
        if (root is null)
        {
            runtime.Log.Warning("no packaged assets found; showing a blank page");
            return null;
        }

        return new ResourceStore(root);
    }

    private static Sprite[][] LoadBrushSets(PackagedContent content)
    {
        var sets = new Sprite[ContentPaths.BrushSetCount][];
        for (int i = 0; i < sets.Length; i++)
        {
            sets[i] = content.LoadBrushSet(i);
        }

        return sets;
    }

    public static Texture2D Solid(int width, int height, Color colour)
    {
        var tex = new Texture2D(width, height, "blank");
        Color32 c = colour.ToColor32Rounded();
        // Red goes into the lowest byte, so on a little-endian machine the bytes lie in memory as
        // R, G, B, A. BlankTint, for example, packs to 0xFFAEE2E5 and is stored as E5 E2 AE FF.
        uint packed = (uint)(c.r | (c.g << 8) | (c.b << 16) | (c.a << 24));
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(tex.GetRawTextureData().AsSpan()).Fill(packed);
        tex.Apply();
        tex.filterMode = FilterMode.Point;
        return tex;
    }
}
