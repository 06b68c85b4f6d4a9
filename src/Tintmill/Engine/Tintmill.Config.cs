/*
 * Switches the engine between brushes and installs the pictures and masks it paints on. The brush
 * setters only store settings and unpack textures into byte arrays; StrokeTool and LineStroke read
 * those fields when something is painted. Brushes share the fields, so a setting one setter leaves
 * alone survives from the one before. Both canvas setters go through InstallCanvas, which sets the
 * canvas size and refills pixels, the upload texture and the undo copy. Install the canvas before
 * its mask: the mask setters fit the mask to the current canvas, and a later canvas of another
 * size blanks it.
 */
using Meadow.Platform.Graphics;
using Meadow.Platform.Rendering;
using Meadow.Platform.UI;

namespace Tintmill;

public partial class Tintmill
{
    // Mask channels above 0.3 (as a single-precision float of byte / 255) become 255: bytes 77 and up.
    private static readonly byte[] MaskBinarisation = BuildMaskBinarisation();

    /// <summary>
    /// Which fill runs is not settled here: FillStroke picks it from useSmartFloodFill,
    /// useThreshold and useMaskLayerOnly, which keep their earlier values.
    /// </summary>
    public bool SetFloodFIllBrush(Color floodColor, bool usesLockMasks)
    {
        drawMode = DrawMode.FloodFill;
        isLinePaint = false;
        paintColor = floodColor.ToColor32Rounded();
        useLockArea = usesLockMasks;
        return true;
    }

    /// <summary>
    /// Leaves drawMode alone, so the mode already set decides which tool puts the brush down. A
    /// null brushTexture throws before any field changes.
    /// </summary>
    public bool SetBitmapBrush(
        Texture2D brushTexture,
        BrushProperties brushType,
        bool isAditiveBrush,
        bool brushCanDrawOnBlack,
        Color brushColor,
        bool usesLockMasks,
        bool useBrushAlpha,
        Texture2D? brushPattern)
    {
        ArgumentNullException.ThrowIfNull(brushTexture);
        customBrush = brushTexture;
        // Only the width counts as the brush size: with connectBrushStokes on, a 64 by 32 brush
        // joins held positions more than 32 pixels apart.
        brushSize = brushTexture.width;
        ReadCurrentCustomBrush();
        canDrawOnBlack = brushCanDrawOnBlack;
        useAdditiveColors = isAditiveBrush;
        brushMode = brushType;
        paintColor = brushColor.ToColor32Rounded();
        useCustomBrushAlpha = useBrushAlpha;
        // With lock masks on, this flag and the next make CreateAreaLockMask choose the fill that
        // is both threshold and mask-only.
        useThreshold = usesLockMasks;
        useMaskLayerOnly = usesLockMasks;
        useLockArea = usesLockMasks;
        if (brushPattern is not null)
        {
            ReadCurrentCustomPattern(brushPattern);
        }

        isLinePaint = false;
        return true;
    }

    public bool SetVectorBrush(
        VectorBrush type,
        int sizeX,
        int sizeY,
        Color brushColor,
        Texture2D? pattern,
        bool isAditiveBrush,
        bool brushCanDrawOnBlack,
        bool usesLockMasks,
        bool useBrushAlpha)
    {
        vectorBrushType = type;
        drawMode = DrawMode.Default;
        if (pattern is not null)
        {
            // A pattern brush leaves paintColor as it was, and VectorStroke.Join still draws its
            // segments in that colour.
            ReadCurrentCustomPattern(pattern);
            brushMode = BrushProperties.Pattern;
        }
        else
        {
            paintColor = brushColor.ToColor32Rounded();
            brushMode = BrushProperties.Default;
        }

        isLinePaint = false;
        useCustomBrushAlpha = useBrushAlpha;
        canDrawOnBlack = brushCanDrawOnBlack;
        useAdditiveColors = isAditiveBrush;
        useLockArea = usesLockMasks;
        // The spacing tests Joins and Jumped see sizeX only; sizeY does not enter them.
        brushSize = sizeX;
        customBrushWidth = sizeY;
        customBrushHeight = sizeX;
        return true;
    }

    public void SetLineBrush(int sizeOfBrush, int edgeSize, Color color, Texture2D? lineCorePattern, Texture2D? lineEdgePattern)
    {
        isLinePaint = true;
        brushSize = sizeOfBrush;
        paintColor = color.ToColor32Rounded();
        lineEdgeSize = edgeSize;
        // The other brush setters do not turn useMaskImage back on, so it stays off after a line
        // brush until something like SetMaskTextureMode sets it.
        useMaskImage = false;
        useLockArea = false;
        useAdditiveColors = false;
        if (lineCorePattern is not null)
        {
            isPatternLine = true;
            ReadCurrentCustomPattern(lineCorePattern);
        }
        else
        {
            // The last tile stays in patternBrushBytes; this flag is what sends LineStroke to
            // plain discs instead of pattern discs.
            isPatternLine = false;
        }

        if (lineEdgeSize >= 1 && lineEdgePattern is null)
        {
            log.Error("Line edge set, but no pattern for line edge assigned!");
        }
        else if (lineEdgePattern is not null)
        {
            customBrush = lineEdgePattern;
            ReadCurrentCustomBrush();
        }

        // Has to follow ReadCurrentCustomBrush, which sets both fields to the edge texture's size:
        // a 64 pixel edge texture with a line size of 12 must end up as 12 here.
        customBrushWidth = sizeOfBrush;
        customBrushHeight = sizeOfBrush;
    }

    public void ReadCurrentCustomBrush()
    {
        if (customBrush is null)
        {
            // Without a brush texture the bytes and sizes of the previous brush stay in force.
            return;
        }

        customBrushWidth = customBrush.width;
        customBrushHeight = customBrush.height;
        customBrushBytes = new byte[customBrushWidth * customBrushHeight * 4];
        CopyAsFloatBytes(customBrush, customBrushBytes);
    }

    /// <summary>Reads a pattern tile column by column: cell x × H + y holds pixel (x, y).</summary>
    public void ReadCurrentCustomPattern(Texture2D? patternTexture)
    {
        if (patternTexture is null)
        {
            return;
        }

        pattenTexture = patternTexture;
        int w = patternTexture.width, h = patternTexture.height;
        customPatternWidth = w;
        customPatternHeight = h;
        patternBrushBytes = new byte[w * h * 4];
        byte[] raw = patternTexture.GetRawTextureData();
        int k = 0;
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                // The source is stored row by row and the target column by column. In a tile 3
                // wide and 2 high, pixel (1, 0) is read at byte 4 and lands at byte 8, after the
                // two pixels of column 0.
                int p = (y * w + x) * 4;
                patternBrushBytes[k] = raw[p];
                patternBrushBytes[k + 1] = raw[p + 1];
                patternBrushBytes[k + 2] = raw[p + 2];
                patternBrushBytes[k + 3] = raw[p + 3];
                k += 4;
            }
        }
    }

    public bool SetMandalaTexture(Texture2D texture, FilterMode mode) => InstallCanvas(texture, mode);

    public bool SetDrawingTexture(Texture2D texture) => InstallCanvas(texture, null);

    private bool InstallCanvas(Texture2D texture, FilterMode? mode)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // Kept from before the change because the mask check at the end compares the old canvas
        // with the new one.
        int oldW = texWidth, oldH = texHeight;
        texWidth = texture.width;
        texHeight = texture.height;

        // A page of the same size keeps the canvas texture and buffers: paging through pictures allocates
        // nothing here, and the host keeps one texture for the canvas instead of one per page.
        if (tex is null || tex.width != texWidth || tex.height != texHeight)
        {
            tex = new Texture2D(texWidth, texHeight, "canvas");
        }
        else
        {
            // A reused texture still carries the sampling of its last use, such as a filter from
            // SetMandalaTexture or the clamp from InitializeEverything, so both are reset before
            // mode is applied.
            tex.filterMode = FilterMode.Point;
            tex.wrapMode = TextureWrapMode.Repeat;
        }

        if (pixels.Length != texWidth * texHeight * 4)
        {
            // Only the byte count matters: going from 200 by 100 to 100 by 200 keeps the 80,000
            // byte buffer, and the copy below overwrites it.
            pixels = new byte[texWidth * texHeight * 4];
        }

        CopyAsFloatBytes(texture, pixels);
        tex.LoadRawTextureData(pixels);
        if (mode is FilterMode m)
        {
            tex.filterMode = m;
        }

        tex.Apply(false);
        GetComponent<MeshRenderer>()?.material?.SetTexture(targetTexture, tex);
        if (createCanvasMesh)
        {
            MeshRenderer? renderer = GetComponent<MeshRenderer>();
            if (renderer is not null)
            {
                // The RawImage shows the canvas in this setup, so the mesh is not rendered as
                // well; its collider still takes the pointer rays.
                renderer.enabled = false;
            }

            RawImage? image = GetComponent<RawImage>();
            if (image is not null)
            {
                image.texture = tex;
                image.enabled = true;
            }
        }

        if (undoEnabled)
        {
            if (undoPixels is not null && undoPixels.Length == pixels.Length)
            {
                // The undo copy restarts from the new page, so an undo cannot bring back pixels of
                // the page before.
                Buffer.BlockCopy(pixels, 0, undoPixels, 0, pixels.Length);
            }
            else
            {
                undoPixels = (byte[])pixels.Clone();
            }
        }

        // Every tool addresses the masks with canvas offsets: a canvas of a new size gets fresh, empty masks.
        if (oldW != texWidth || oldH != texHeight)
        {
            // The test above compares sides, not buffer lengths, because 200 by 100 and 100 by 200
            // need equal bytes but put a given offset at different pixels. A mask that does not
            // exist yet stays null.
            if (maskPixels is not null)
            {
                maskPixels = new byte[pixels.Length];
            }

            if (lockMaskPixels is not null)
            {
                lockMaskPixels = new byte[pixels.Length];
            }
        }

        return true;
    }

    /// <summary>
    /// Stores a hard black-or-white version of the mask, both for the tools in maskPixels and for
    /// display in maskToShow. SetDrawingMask, by contrast, keeps the grey levels and leaves the
    /// displayed mask alone.
    /// </summary>
    public bool SetMandalaMask(Texture2D texture, FilterMode mode)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture2D source = MatchCanvasSize(texture);
        int w = source.width, h = source.height;
        if (maskToShow is null || maskToShow.width != w || maskToShow.height != h)
        {
            maskToShow = new Texture2D(w, h, "mask");
        }

        maskToShow.filterMode = mode;
        if (maskPixels is null || maskPixels.Length != w * h * 4)
        {
            maskPixels = new byte[w * h * 4];
        }

        byte[] raw = source.GetRawTextureData();
        byte[] lut = MaskBinarisation;
        for (int i = 0; i < maskPixels.Length; i++)
        {
            // Works on single bytes, so alpha is thresholded like the colours: (76, 77, 200, 0)
            // becomes (0, 255, 255, 0).
            maskPixels[i] = lut[raw[i]];
        }

        maskToShow.LoadRawTextureData(maskPixels);
        maskToShow.Apply(false);
        if (transform.childCount > 0)
        {
            // Only the first child is looked at; if it has no RawImage the mask still works for
            // the tools but is not shown.
            RawImage? overlay = transform.GetChild(0).gameObject.GetComponent<RawImage>();
            if (overlay is not null)
            {
                overlay.texture = maskToShow;
            }
        }

        return true;
    }

    public bool SetDrawingMask(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture2D source = MatchCanvasSize(texture);
        maskPixels = new byte[source.width * source.height * 4];
        CopyAsFloatBytes(source, maskPixels);
        return true;
    }

    /// <summary>
    /// Masks are addressed with the canvas's pixel offsets, so a mask of another size is resampled
    /// (nearest pixel) to the canvas rather than letting the tools index past its end.
    /// </summary>
    private Texture2D MatchCanvasSize(Texture2D mask)
    {
        // Before a canvas has a size there is nothing to fit to, so the mask passes through
        // unchanged.
        if (texWidth <= 0 || texHeight <= 0 || (mask.width == texWidth && mask.height == texHeight))
        {
            return mask;
        }

        log.Warning("TML: mask size " + mask.width + "x" + mask.height + " differs from the canvas " + texWidth + "x" + texHeight + "; resampling it");
        var resized = new Texture2D(texWidth, texHeight, mask.name);
        byte[] src = mask.GetRawTextureData();
        byte[] dst = resized.GetRawTextureData();
        for (int y = 0; y < texHeight; y++)
        {
            // Rounds down, so the result stays below the mask height: with a mask 100 high on a
            // canvas 250 high, row 249 reads row 99. The long product keeps large sizes from
            // overflowing.
            int sy = (int)((long)y * mask.height / texHeight);
            for (int x = 0; x < texWidth; x++)
            {
                int sx = (int)((long)x * mask.width / texWidth);
                Buffer.BlockCopy(src, (sy * mask.width + sx) * 4, dst, (y * texWidth + x) * 4, 4);
            }
        }

        return resized;
    }

    /// <summary>
    /// Computed once for the 256 byte values, so that SetMandalaMask needs a lookup per byte
    /// instead of a float division.
    /// </summary>
    private static byte[] BuildMaskBinarisation()
    {
        var lut = new byte[256];
        for (int b = 0; b < 256; b++)
        {
            float c = b / 255f;
            // The cut lies at 76.5: 76 / 255 is about 0.298 and gives 0, while 77 / 255 is about
            // 0.302 and gives 255.
            lut[b] = c > 0.3f ? (byte)255 : (byte)0;
        }

        return lut;
    }
}
