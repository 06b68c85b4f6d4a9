using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;

namespace Tintmill;

/// <summary>One undoable action: the tool settings in force and where the tool was applied, or a sticker and its transform.</summary>
public class UStep
{
    public int type;
    public BrushProperties brushMode;
    public DrawMode drawMode;
    public int brushSize;
    public Texture2D? brushTexture;
    public Texture2D? patternTexture;
    public bool useAdditiveColors;
    public bool canDrawOnBlack;
    public Color paintColor;
    public bool useLockArea;
    public bool useCustomBrushAlpha;
    public int vectorBrushIndex;
    public bool isFloodFill;
    public bool connectBrushStrokes;
    public bool useMaskLayerOnly;
    public bool useTreshold;
    public bool treshold;
    public bool useMaskImage;
    public float brushAlphaStrength;
    public List<Vector2>? drawCoordinates;
    public VectorBrush vectorBrushType;
    public int brushWidth;
    public int brushHeight;
    public bool isLine;
    public int lineEgdeSize;
    public bool isPatternLine;
    public List<TouchCoordinates>? touchCoordinates;
    public Vector2 stickerLocalPos;
    public Vector3 stickerScale;
    public Quaternion stickerRotation;
    public GameObject? sticker;

    public void SetStepPropertiesFromEngine(Tintmill paintEngine)
    {
        ArgumentNullException.ThrowIfNull(paintEngine);
        brushMode = paintEngine.brushMode;
        drawMode = paintEngine.drawMode;
        brushSize = paintEngine.brushSize;
        brushTexture = paintEngine.customBrush;
        patternTexture = paintEngine.pattenTexture;
        useAdditiveColors = paintEngine.useAdditiveColors;
        canDrawOnBlack = paintEngine.canDrawOnBlack;
        paintColor = paintEngine.paintColor.ToColor();
        useLockArea = paintEngine.useLockArea;
        useCustomBrushAlpha = paintEngine.useCustomBrushAlpha;
        connectBrushStrokes = paintEngine.connectBrushStokes;
        useMaskLayerOnly = paintEngine.useMaskLayerOnly;
        useTreshold = paintEngine.useThreshold;
        useMaskImage = paintEngine.useMaskImage;
        brushAlphaStrength = paintEngine.brushAlphaStrength;
        vectorBrushType = paintEngine.vectorBrushType;
        brushWidth = paintEngine.customBrushWidth;
        brushHeight = paintEngine.customBrushHeight;
        isLine = paintEngine.isLinePaint;
        lineEgdeSize = paintEngine.lineEdgeSize;
        isPatternLine = paintEngine.isPatternLine;
        log ??= paintEngine.log;
        CaptureUnrecordedState(paintEngine);
    }

    public void SetPropertiesFromStep(Tintmill paintEngine)
    {
        ArgumentNullException.ThrowIfNull(paintEngine);
        paintEngine.brushMode = brushMode;
        paintEngine.drawMode = drawMode;
        paintEngine.brushSize = brushSize;
        paintEngine.customBrush = brushTexture;
        paintEngine.pattenTexture = patternTexture;
        paintEngine.useAdditiveColors = useAdditiveColors;
        paintEngine.canDrawOnBlack = canDrawOnBlack;
        paintEngine.paintColor = paintColor.ToColor32Rounded();
        paintEngine.useLockArea = useLockArea;
        paintEngine.useCustomBrushAlpha = useCustomBrushAlpha;
        paintEngine.connectBrushStokes = connectBrushStrokes;
        paintEngine.useMaskLayerOnly = useMaskLayerOnly;
        paintEngine.useThreshold = useTreshold;
        paintEngine.useMaskImage = useMaskImage;
        paintEngine.brushAlphaStrength = brushAlphaStrength;
        paintEngine.vectorBrushType = vectorBrushType;
        paintEngine.customBrushWidth = brushWidth;
        paintEngine.customBrushHeight = brushHeight;
        paintEngine.isLinePaint = isLine;
        paintEngine.lineEdgeSize = lineEgdeSize;
        paintEngine.isPatternLine = isPatternLine;
    }

    /// <summary>Records that the point appended last to <see cref="drawCoordinates"/> was painted by finger <paramref name="fId"/>.</summary>
    public void AddTouchCoordinate(int fId)
    {
        Log("ADD TOUCH COORDINATE");
        touchCoordinates ??= [];
        int last = (drawCoordinates?.Count ?? 0) - 1;
        if (touchCoordinates.Count == 0)
        {
            Log("ADD TOUCH COORDINATE FIRST TIME");
        }
        else
        {
            foreach (TouchCoordinates entry in touchCoordinates)
            {
                if (entry.fingerId == fId)
                {
                    Log("ADD TOUCH COORDINATE EXISTING");
                    entry.coordinatesIndex.Add(last);
                    return;
                }
            }

            Log("ADD TOUCH NEW");
        }

        touchCoordinates.Add(new TouchCoordinates { fingerId = fId, coordinatesIndex = [last] });
    }

    /// <summary>Where <see cref="AddTouchCoordinate"/> writes; taken from the engine the settings were copied from.</summary>
    public Meadow.Platform.Diagnostics.DevLog? log { get; set; }

    // What the stroke also depended on but the record above leaves out. Replay uses these so that a step
    // redraws as it was painted, whatever the user changed since. The byte arrays are shared, not copied:
    // the engine replaces them wholesale when a brush, pattern or mask is set, it never edits them in place.
    internal bool hasCapture;
    internal byte paintThreshold;
    internal bool useSmartFloodFill;
    internal bool multitouchEnabled;
    internal Color32 clearColor;
    internal byte[]? customBrushBytes;
    internal byte[]? patternBrushBytes;
    internal int customPatternWidth;
    internal int customPatternHeight;
    internal byte[]? maskPixels;

    // Pointer state when the step was opened (the press of a line, the seed of a lock area) and when it
    // was handed over (the last held position of a line, which its end cap is drawn at).
    internal Vector2 startPosition;
    internal Vector2 startHit;
    internal bool hasEndCapture;
    internal Vector2 endOlder;

    // Set by the undo manager: whether redrawing this step reproduces what was painted, and, for one
    // that does not, what it changed on the canvas while it waits on the redo stack.
    internal bool replayable = true;
    internal CanvasPatch? redoPatch;

    private void CaptureUnrecordedState(Tintmill engine)
    {
        hasCapture = true;
        paintThreshold = engine.paintThreshold;
        useSmartFloodFill = engine.useSmartFloodFill;
        multitouchEnabled = engine.multitouchEnabled;
        clearColor = engine.clearColor;
        customBrushBytes = engine.customBrushBytes;
        patternBrushBytes = engine.patternBrushBytes;
        customPatternWidth = engine.customPatternWidth;
        customPatternHeight = engine.customPatternHeight;
        maskPixels = engine.maskPixels;
        startPosition = engine.pixelUV;
        startHit = engine.hit.collider is not null ? engine.ToCanvasPosition(engine.hit.textureCoord) : engine.pixelUV;
    }

    private void Log(string message) => (log ?? Meadow.Platform.Diagnostics.DevLog.Shared).Info(message);
}
