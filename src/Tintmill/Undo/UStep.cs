using System.Numerics;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;

namespace Tintmill;

/// <summary>One undoable action: the tool settings in force and where the tool was applied, or a sticker and its transform.</summary>
public class UStep
{
    public int type;
    public int vectorBrushIndex;
    public bool isFloodFill;
    public bool treshold;
    public List<Vector2>? drawCoordinates;
    public List<TouchCoordinates>? touchCoordinates;
    public Vector2 stickerLocalPos;
    public Vector3 stickerScale;
    public Quaternion stickerRotation;
    public GameObject? sticker;

    // The recorded settings, the part of the engine's that a step shows in public.
    public BrushProperties brushMode { get => settings.brushMode; set => settings.brushMode = value; }
    public DrawMode drawMode { get => settings.drawMode; set => settings.drawMode = value; }
    public int brushSize { get => settings.brushSize; set => settings.brushSize = value; }
    public Texture2D? brushTexture { get => settings.customBrush; set => settings.customBrush = value; }
    public Texture2D? patternTexture { get => settings.pattenTexture; set => settings.pattenTexture = value; }
    public bool useAdditiveColors { get => settings.useAdditiveColors; set => settings.useAdditiveColors = value; }
    public bool canDrawOnBlack { get => settings.canDrawOnBlack; set => settings.canDrawOnBlack = value; }
    public Color paintColor { get => settings.paintColor.ToColor(); set => settings.paintColor = value.ToColor32Rounded(); }
    public bool useLockArea { get => settings.useLockArea; set => settings.useLockArea = value; }
    public bool useCustomBrushAlpha { get => settings.useCustomBrushAlpha; set => settings.useCustomBrushAlpha = value; }
    public bool connectBrushStrokes { get => settings.connectBrushStokes; set => settings.connectBrushStokes = value; }
    public bool useMaskLayerOnly { get => settings.useMaskLayerOnly; set => settings.useMaskLayerOnly = value; }
    public bool useTreshold { get => settings.useThreshold; set => settings.useThreshold = value; }
    public bool useMaskImage { get => settings.useMaskImage; set => settings.useMaskImage = value; }
    public float brushAlphaStrength { get => settings.brushAlphaStrength; set => settings.brushAlphaStrength = value; }
    public VectorBrush vectorBrushType { get => settings.vectorBrushType; set => settings.vectorBrushType = value; }
    public int brushWidth { get => settings.customBrushWidth; set => settings.customBrushWidth = value; }
    public int brushHeight { get => settings.customBrushHeight; set => settings.customBrushHeight = value; }
    public bool isLine { get => settings.isLinePaint; set => settings.isLinePaint = value; }
    public int lineEgdeSize { get => settings.lineEdgeSize; set => settings.lineEdgeSize = value; }
    public bool isPatternLine { get => settings.isPatternLine; set => settings.isPatternLine = value; }

    /// <summary>The mirror copies the stroke painted; off for a step recorded before mirror painting, or built by hand.</summary>
    public Symmetry symmetry { get => settings.symmetry; set => settings.symmetry = value; }

    /// <summary>Where <see cref="AddTouchCoordinate"/> writes; taken from the engine the settings were copied from.</summary>
    public DevLog? log { get; set; }

    public void SetStepPropertiesFromEngine(Tintmill paintEngine)
    {
        ArgumentNullException.ThrowIfNull(paintEngine);
        settings = paintEngine.Settings;
        hasCapture = true;
        log ??= paintEngine.log;
        startPosition = paintEngine.pixelUV;
        startHit = paintEngine.hit.collider is not null ? paintEngine.ToCanvasPosition(paintEngine.hit.textureCoord) : paintEngine.pixelUV;
    }

    /// <summary>Gives the engine the settings this step shows in public; the engine keeps the others.</summary>
    public void SetPropertiesFromStep(Tintmill paintEngine)
    {
        ArgumentNullException.ThrowIfNull(paintEngine);
        paintEngine.Settings = settings.WithUnrecordedFrom(paintEngine.Settings);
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

    // Everything the engine's settings were when the step opened. Replay puts all of it back so that a step
    // redraws as it was painted, whatever the user changed since; hasCapture tells a step the engine filled
    // from one built by hand, whose unrecorded settings are the engine's of the moment.
    internal EngineSettings settings;
    internal bool hasCapture;

    // Pointer state when the step was opened (the press of a line, the seed of a lock area) and when it
    // was handed over (the last held position of a line, which its end cap is drawn at).
    internal Vector2 startPosition;
    internal Vector2 startHit;
    internal bool hasEndCapture;
    internal Vector2 endOlder;

    // Set by the painters: the step was recorded while painting, and whether the painter did something its
    // record cannot redraw (a gap off the canvas, fingers taking turns, a segment of stamps, ...). Only a step
    // made by hand or marked off the record needs redrawing to find out whether undo may redraw it.
    internal bool byPainter;
    internal bool offRecord;

    // Set by the undo manager: whether redrawing this step reproduces what was painted, and, for one
    // that does not, what it changed on the canvas while it waits on the redo stack.
    internal bool replayable = true;
    internal CanvasPatch? redoPatch;

    // Set by undo of a sticker transform: where the sticker was before undo moved it back, for redo.
    internal bool hasRedoTransform;
    internal Vector3 redoStickerLocalPos;
    internal Vector3 redoStickerScale;
    internal Quaternion redoStickerRotation;

    // A step given no log writes to one of its own rather than to a log shared by the whole process.
    private DevLog? ownLog;

    private void Log(string message) => (log ?? (ownLog ??= new DevLog())).Info(message);
}
