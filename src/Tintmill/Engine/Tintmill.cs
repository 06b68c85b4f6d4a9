/*
 * Holds the state that the static tools receive as their engine argument: canvas and mask bytes,
 * sizes, brush options and stroke positions. The fields are plain and unchecked, so code that
 * replaces a buffer must also set the sizes describing it, such as texWidth and texHeight for
 * pixels. Fills lends the scanline fills one reusable scratch object, created on first use.
 * Settings copies the tool options out and back as one value, leaving the canvas, its size and the
 * lock mask alone.
 */
using System.Numerics;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.Physics;
using Meadow.Platform.Scene;

namespace Tintmill;

/// <summary>
/// The painting engine. It owns the CPU-side canvas (<see cref="pixels"/>), the outline mask and the lock mask,
/// every brush and tool setting, and the texture that shows the canvas. The static tools of
/// <c>Tintmill.Tools</c> read and write these fields directly. Painting touches only the byte buffers; the
/// texture is uploaded at most once a frame, when something changed.
/// </summary>
public partial class Tintmill : Behaviour
{
    public bool drawEnabled;
    public PaintUndoManager? undoController;
    public BrushProperties brushMode = BrushProperties.Default;
    public int paintLayerMask = PhysicsWorld.AllLayers;
    public bool createCanvasMesh;
    public bool connectBrushStokes = true;
    public Color32 paintColor = new(255, 0, 0, 255);
    /// <summary>
    /// Also sets the stamp spacing in DrawLineWithBrush, (brushSize &gt;&gt; 1) / 2: a size of 24
    /// gives 6, and the counter must exceed that, so every seventh point of the walk is stamped.
    /// </summary>
    public int brushSize = 24;
    public bool useAdditiveColors = true;
    public float brushAlphaStrength = 0.5f;
    public DrawMode drawMode = DrawMode.CustomBrush;
    public bool useLockArea;
    public bool useMaskLayerOnly;
    public bool useThreshold;
    public byte paintThreshold = 128;
    /// <summary>
    /// Holds the result of the lock-area fills, but painting fills that track visited cells by mark
    /// rebuild it too, so it does not outlive the next such fill.
    /// </summary>
    public byte[]? lockMaskPixels;

    // What the marking fills keep between calls to rebuild lockMaskPixels in place; see FillMarks.
    internal Tools.FillMarks? fillMarks;
    private Tools.FillScratch? fills;
    /// <summary>
    /// When false, the fills in FloodFillTools test the seed against the outline before they start
    /// and do nothing if it is refused.
    /// </summary>
    public bool canDrawOnBlack = true;
    public string targetTexture = "_MainTex";
    public FilterMode filterMode = FilterMode.Point;
    public Color32 clearColor = new(255, 255, 255, 255);
    public bool useMaskImage;
    public Texture2D? maskTex;
    public Texture2D? customBrush;
    public bool useCustomBrushAlpha = true;
    public byte[]? customBrushBytes;
    public int customBrushWidth;
    public int customBrushHeight;
    /// <summary>
    /// Canvas positions wrap into this tile by x % customPatternWidth and y % customPatternHeight,
    /// so both sizes must be above zero; the line band paints nothing otherwise.
    /// </summary>
    public byte[]? patternBrushBytes;
    public int customPatternWidth;
    public int customPatternHeight;
    internal byte[]? undoPixels;
    public bool undoEnabled;
    internal UStep? drawUndoStep;
    /// <summary>
    /// Four bytes per pixel, row after row: pixel (x, y) starts at (y * texWidth + x) * 4, so (3,
    /// 2) on a 1024-wide canvas starts at byte 8204.
    /// </summary>
    public byte[] pixels = [];
    /// <summary>
    /// Same layout and size as pixels. The mask fills choose their region here but paint into
    /// pixels, and refuse to run when this is null or too short.
    /// </summary>
    public byte[]? maskPixels;
    internal byte[]? clearPixels;
    public Texture2D? tex;
    public int texWidth;
    public int texHeight;
    internal Touch touch;
    internal RaycastHit hit;
    internal bool wentOutside;
    internal bool usingClearingImage;
    internal Vector2 pixelUV;
    internal Vector2 pixelUVOld;
    internal Vector2[] pixelUVs = [];
    internal Vector2[] pixelUVOlds = [];
    internal Vector2 pixelUVStamp = new(5000, 5000);
    /// <summary>
    /// FloodFill and DrawLineBrush change pixels without raising this flag, so it has to be raised
    /// by the code around them.
    /// </summary>
    public bool textureNeedsUpdate;
    public Texture2D? pattenTexture;
    public Transform? raySource;
    public bool useAlternativeRay;
    public bool multitouchEnabled;
    public bool isLinePaint;
    public int lineEdgeSize;
    internal Vector2 pixelUV_older;
    internal Vector2[] pixelUV_olders = [];
    public VectorBrush vectorBrushType = VectorBrush.Circle;
    public bool isPatternLine;
    internal int brushSizeTmp = 24;
    public bool useSmartFloodFill;
    public bool drawIntended;
    public bool floodFillDrawn;
    public Texture2D? maskToShow;

    private DevLog? ownLog;

    /// <summary>The scanline fills' working memory, and the seam through which tests choose their vector width.</summary>
    internal Tools.FillScratch Fills => fills ??= new Tools.FillScratch();

    /// <summary>The development log: the runtime's when the engine is in a scene, otherwise its own.</summary>
    public DevLog log
    {
        // The runtime's log wins even when ownLog has been assigned; the fallback is created once,
        // on the first read that needs it.
        get => runtime?.Log ?? (ownLog ??= new DevLog());
        set => ownLog = value;
    }

    /// <summary>All the settings the tools read, read or written at once; the public fields above stay the engine's API.</summary>
    internal EngineSettings Settings
    {
        // Each read builds a new value, so editing it changes nothing here until it is assigned
        // back. Arrays and textures are copied as references: bytes written into maskPixels
        // through either side show in both.
        get => new()
        {
            brushMode = brushMode,
            drawMode = drawMode,
            brushSize = brushSize,
            customBrush = customBrush,
            pattenTexture = pattenTexture,
            useAdditiveColors = useAdditiveColors,
            canDrawOnBlack = canDrawOnBlack,
            paintColor = paintColor,
            useLockArea = useLockArea,
            useCustomBrushAlpha = useCustomBrushAlpha,
            connectBrushStokes = connectBrushStokes,
            useMaskLayerOnly = useMaskLayerOnly,
            useThreshold = useThreshold,
            useMaskImage = useMaskImage,
            brushAlphaStrength = brushAlphaStrength,
            vectorBrushType = vectorBrushType,
            customBrushWidth = customBrushWidth,
            customBrushHeight = customBrushHeight,
            isLinePaint = isLinePaint,
            lineEdgeSize = lineEdgeSize,
            isPatternLine = isPatternLine,
            symmetry = symmetry,
            paintThreshold = paintThreshold,
            useSmartFloodFill = useSmartFloodFill,
            multitouchEnabled = multitouchEnabled,
            clearColor = clearColor,
            customBrushBytes = customBrushBytes,
            patternBrushBytes = patternBrushBytes,
            customPatternWidth = customPatternWidth,
            customPatternHeight = customPatternHeight,
            maskPixels = maskPixels,
        };
        // Overwrites every option listed, so start from a value obtained from the getter. A new
        // option belongs in both accessors, or it is lost when settings are saved and restored.
        set
        {
            brushMode = value.brushMode;
            drawMode = value.drawMode;
            brushSize = value.brushSize;
            customBrush = value.customBrush;
            pattenTexture = value.pattenTexture;
            useAdditiveColors = value.useAdditiveColors;
            canDrawOnBlack = value.canDrawOnBlack;
            paintColor = value.paintColor;
            useLockArea = value.useLockArea;
            useCustomBrushAlpha = value.useCustomBrushAlpha;
            connectBrushStokes = value.connectBrushStokes;
            useMaskLayerOnly = value.useMaskLayerOnly;
            useThreshold = value.useThreshold;
            useMaskImage = value.useMaskImage;
            brushAlphaStrength = value.brushAlphaStrength;
            vectorBrushType = value.vectorBrushType;
            customBrushWidth = value.customBrushWidth;
            customBrushHeight = value.customBrushHeight;
            isLinePaint = value.isLinePaint;
            lineEdgeSize = value.lineEdgeSize;
            isPatternLine = value.isPatternLine;
            symmetry = value.symmetry;
            paintThreshold = value.paintThreshold;
            useSmartFloodFill = value.useSmartFloodFill;
            multitouchEnabled = value.multitouchEnabled;
            clearColor = value.clearColor;
            customBrushBytes = value.customBrushBytes;
            patternBrushBytes = value.patternBrushBytes;
            customPatternWidth = value.customPatternWidth;
            customPatternHeight = value.customPatternHeight;
            maskPixels = value.maskPixels;
        }
    }
}
