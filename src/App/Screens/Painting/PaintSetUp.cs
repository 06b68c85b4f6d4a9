/*
 * Configures the paint engine from the game mode and from the player's colour, brush set and size.
 * Start gathers the sprite sets, picks a first brush and colour, then lets SelectGameMode lay a
 * tinted canvas and, outside Blank, the picture's mask. Later choices arrive in two streams:
 * colours go through ChangeColor to ApplyColour, brushes through ChangeBitmap or UpdateBrushSize
 * to SetUpBitmapBrush. Both work from the current* and bmp* fields, so a method that only updates
 * a field has no effect on the engine until the matching apply step runs.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Meadow.App.Layouts;
using Meadow.App.Shell;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;
using Tintmill;
using Tintmill.Tools;
using Engine = Tintmill.Tintmill;

namespace Meadow.App.Screens.Painting;

/// <summary>
/// Prepares the painting engine for the game mode when the screen opens, and turns the choices made on the
/// screen (palette, shade, bitmap-brush set, brush size) into engine settings. Sits on "PaintSetUpManager".
/// </summary>
public sealed class PaintSetUp : Behaviour
{
    /// <summary>
    /// Canvas side in pixels. PaintAreaFit.canvasUnits defaults to the same 1024 to scale the
    /// stickers' holder, so the two must change together.
    /// </summary>
    public const int CanvasSize = 1024;
    /// <summary>
    /// Must equal the number of arrays Start puts into bmps: EraserSet takes this value as the
    /// first index past them.
    /// </summary>
    public const int SetCount = 10;
    public const int SizeSteps = 5;

    /// <summary>Sets below this paint as stamps, the others as painting brushes.</summary>
    public const int FirstCustomBrushSet = 6;

    /// <summary>The set after the ten bitmap sets: a round brush that puts the canvas tint back.</summary>
    public const int EraserSet = SetCount;

    public static readonly Color BlankTint = new(0.8980392f, 0.8862745f, 0.68235296f, 1);
    public static readonly Color StartColor = new(1, 0.77254903f, 0.77254903f, 1);

    public Engine? paintEngine;
    public Slider? brushSize;
    public Sprite[] bmp1 = [];
    public Sprite[] bmp2 = [];
    public Sprite[] bmp3 = [];
    public Sprite[] bmp4 = [];
    public Sprite[] bmp5 = [];
    public Sprite[] bmp6 = [];
    public Sprite[] bmp7 = [];
    public Sprite[] bmp8 = [];
    public Sprite[] bmp9 = [];
    public Sprite[] bmp10 = [];
    public Texture2D? currentBrush;
    /// <summary>
    /// Empty until Start fills it, and BrushFor returns null for any set until then.
    /// </summary>
    public Sprite[][] bmps = [];
    public Color currentColor = StartColor;
    public GameObject? currentShade;
    public DrawMode currentDrawMode = DrawMode.Stamp;
    public int bmpsIndex;
    /// <summary>
    /// Slider value cut to a whole number, 0 for the smallest brush. It changes only in Start and
    /// UpdateBmpIndex, not as the slider moves.
    /// </summary>
    public int bmpIndex;
    public bool maskForBrush;

    /// <summary>Runs after every colour change, for the brush-menu tools that build their look from the colour.</summary>
    public event Action? colorChanged;

    /// <summary>
    /// Looked up anew on each use; null without a runtime or the menu object, and the callers then
    /// skip the menu update.
    /// </summary>
    private SubMenusController? Menus => runtime?.Find(GameplayNames.SubMenus)?.GetComponent<SubMenusController>();

    protected override void Start()
    {
        bmps = [bmp1, bmp2, bmp3, bmp4, bmp5, bmp6, bmp7, bmp8, bmp9, bmp10];
        bmpsIndex = 0;
        bmpIndex = (int)(brushSize?.value ?? 0);
        // BrushFor reads bmps, so the array has to be built first.
        currentBrush = BrushFor(bmpsIndex, bmpIndex) ?? FallbackBrush();
        currentColor = StartColor;
        Transform? shades = runtime?.Find(GameplayNames.Shades)?.transform;
        currentShade = shades is { childCount: > 0 } ? shades.GetChild(0).gameObject : null;
        // Passes currentColor to the engine, so it has to come after the start colour is set.
        SetUpFloodFillBrush();
        if (paintEngine is not null)
        {
            paintEngine.clearColor = BlankTint.ToColor32Rounded();
        }

        SelectGameMode();
    }

    /// <summary>
    /// Each case sets filterMode before SetUpQuadPaint, which reads it back from the engine for the
    /// canvas texture. An unknown mode only logs a warning and leaves the engine's settings as they
    /// were.
    /// </summary>
    public void SelectGameMode()
    {
        Engine? engine = paintEngine;
        if (engine is null)
        {
            return;
        }

        switch (GlobalVariables.gameMode)
        {
            case GameModes.Magic:
                engine.filterMode = FilterMode.Bilinear;
                SetUpQuadPaint();
                InstallMask(engine, FilterMode.Bilinear);
                engine.useMaskLayerOnly = true;
                Overlay(engine)?.SetActive(false);
                break;
            case GameModes.Mandala:
                engine.filterMode = FilterMode.Point;
                SetUpQuadPaint();
                InstallMask(engine, FilterMode.Point);
                engine.useMaskLayerOnly = true;
                Overlay(engine)?.SetActive(true);
                break;
            case GameModes.Blank:
                engine.filterMode = FilterMode.Bilinear;
                SetUpQuadPaint();
                // Blank has no picture, so no mask is installed and the mask layer is switched
                // off.
                engine.useMaskLayerOnly = false;
                break;
            default:
                Log.Warning("Invalid string for GameMode!");
                break;
        }
    }

    public void SetUpQuadPaint()
    {
        if (paintEngine is Engine engine)
        {
            engine.SetMandalaTexture(GenerateColoredTex(CanvasSize, CanvasSize, BlankTint), engine.filterMode);
        }
    }

    public static Texture2D GenerateColoredTex(int width, int height, Color colour)
    {
        var tex = new Texture2D(width, height, "blank");
        Color32 c = colour.ToColor32Rounded();
        // Red goes in the lowest byte, so memory holds r, g, b, a on a little-endian machine;
        // elsewhere the bytes are swapped to give the same order. BlankTint is 229, 226, 174, 255
        // and packs to 0xFFAEE2E5.
        uint packed = (uint)(c.r | (c.g << 8) | (c.b << 16) | (c.a << 24));
        MemoryMarshal.Cast<byte, uint>(tex.GetRawTextureData().AsSpan()).Fill(BitConverter.IsLittleEndian ? packed : BinaryPrimitives.ReverseEndianness(packed));
        tex.Apply();
        tex.filterMode = FilterMode.Point;
        return tex;
    }

    public void SetUpFloodFillBrush()
    {
        if (paintEngine is Engine engine)
        {
            engine.SetFloodFIllBrush(currentColor, true);
            engine.canDrawOnBlack = false;
        }
    }

    public void SetUpBitmapBrush()
    {
        // Set even when the method returns early below, so the field follows the game mode without
        // an engine or a brush.
        maskForBrush = GlobalVariables.gameMode != GameModes.Blank;
        if (paintEngine is not Engine engine || currentBrush is null)
        {
            return;
        }

        bool erasing = bmpsIndex == EraserSet;
        engine.SetBitmapBrush(currentBrush, erasing ? BrushProperties.Clear : BrushProperties.Default, false, false, currentColor, maskForBrush, true, null);

        // The eraser keeps to the region it starts in like the fill does; without an outline there is no region.
        engine.useLockArea = erasing && maskForBrush;
        engine.clearColor = BlankTint.ToColor32Rounded();
        engine.drawMode = currentDrawMode;
    }

    public void ChangePalette(int index)
    {
        // The palette is switched first because ChangeColor then reads the colour from the shade's
        // Image.
        Menus?.SetPalette(index);
        if (currentShade is not null)
        {
            ChangeColor(currentShade);
        }
    }

    public void ChangeColor(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        Transform? row = go.transform.parent;
        // The second child is the lock overlay. While it shows, the row's first shade is chosen
        // and marked instead, so a locked colour is not picked up.
        if (go.transform.childCount > 1 && go.transform.GetChild(1).gameObject.activeInHierarchy && row is { childCount: > 0 })
        {
            GameObject first = row.GetChild(0).gameObject;
            currentColor = ColourOf(first);
            currentShade = first;
            ApplyColour();
            Menus?.MarkShade(0);
            return;
        }

        currentColor = ColourOf(go);
        currentShade = go;
        ApplyColour();
    }

    public void ChangeBitmap(int index)
    {
        // Keeps the current size step: set 7 at bmpIndex 2 gives the sprite for step 2 of that
        // set.
        bmpsIndex = index;
        UpdateBrushSize();
    }

    /// <summary>
    /// Only stores the step; UpdateBrushSize has to follow for the brush to change.
    /// </summary>
    public void UpdateBmpIndex() => bmpIndex = (int)(brushSize?.value ?? 0);

    public void UpdateBrushSize()
    {
        // An empty or missing set keeps the previous brush. The eraser's index lies outside bmps,
        // so its brush is generated.
        currentBrush = bmpsIndex == EraserSet ? EraserBrush(bmpIndex) : BrushFor(bmpsIndex, bmpIndex) ?? currentBrush;
        currentDrawMode = bmpsIndex < FirstCustomBrushSet ? DrawMode.Stamp : DrawMode.CustomBrush;
        SetUpBitmapBrush();
    }

    public void EnableDrawing()
    {
        if (paintEngine is not null)
        {
            paintEngine.drawEnabled = true;
        }
    }

    private void ApplyColour()
    {
        if (paintEngine is not null)
        {
            // Set before the event, so listeners find the engine and currentColor already
            // agreeing.
            paintEngine.paintColor = currentColor.ToColor32Rounded();
        }

        colorChanged?.Invoke();
    }

    private static Color ColourOf(GameObject shade) => shade.GetComponent<Image>()?.color ?? Color.White;

    /// <summary>Sprite 4 − size of the set: the slider's largest value picks the set's largest sprite.</summary>
    private Texture2D? BrushFor(int set, int size)
    {
        // The unsigned cast turns a negative set into a huge number, so one comparison rejects
        // both ends.
        if ((uint)set >= (uint)bmps.Length || bmps[set] is not { Length: > 0 } sprites)
        {
            return null;
        }

        // With five sprites, size 0 gives sprite 4 and size 4 gives sprite 0. With three, size 0
        // is clamped from 4 to 2.
        int sprite = Math.Clamp(SizeSteps - 1 - size, 0, sprites.Length - 1);
        return PaintUtils.ConvertSpriteToTexture2DForBmp(sprites[sprite]);
    }

    // As wide as the painting brushes at the same slider step.
    private Texture2D EraserBrush(int size) => RoundBrush(BrushFor(FirstCustomBrushSet, size)?.width ?? (16 + (size * 12)));

    // Without the packaged brush sets the brush tool still paints, with a plain round brush.
    private static Texture2D FallbackBrush() => RoundBrush(32);

    private static Texture2D RoundBrush(int size)
    {
        var tex = new Texture2D(size, size, "round");
        byte[] d = tex.GetRawTextureData();
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Measured from pixel centres, so the disc is symmetric for even and odd sizes. At
                // size 4 a corner is 1.5 away on both axes, 4.5 against a limit of 4, and stays
                // transparent.
                float dx = x + 0.5f - (size / 2f), dy = y + 0.5f - (size / 2f);
                int p = ((y * size) + x) * 4;
                d[p] = d[p + 1] = d[p + 2] = 255;
                d[p + 3] = (dx * dx) + (dy * dy) <= size * size / 4f ? (byte)255 : (byte)0;
            }
        }

        tex.Apply();
        return tex;
    }

    private void InstallMask(Engine engine, FilterMode mode)
    {
        if (GlobalVariables.selectedTexture is Texture2D picture)
        {
            engine.SetMandalaMask(picture, mode);
        }
        else
        {
            Log.Warning("No picture was chosen: the canvas has no outline");
        }
    }

    /// <summary>
    /// Expects the outline overlay as the engine's first child; null lets the callers skip it.
    /// </summary>
    private static GameObject? Overlay(Engine engine) => engine.transform.childCount > 0 ? engine.transform.GetChild(0).gameObject : null;
}
