/*
 * Holds one undoable action as plain data that the undo manager replays in recorded order. The
 * settings go back into the engine first, then the type and line flags choose the tool that draws
 * the recorded points.
 */
using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;

namespace Tintmill;

/// <summary>One undoable action: the tool settings in force and where the tool was applied, or a sticker and its transform.</summary>
public class UStep
{
    /// <summary>
    /// Negative steps are skipped on redraw and 4 draws a line, as isLine does; with multitouch
    /// off, 0 is the custom brush, 2 a fill and 3 stamps.
    /// </summary>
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
    /// <summary>
    /// When null or empty, a line redraw treats all points as one finger's.
    /// </summary>
    public List<TouchCoordinates>? touchCoordinates;
    public Vector2 stickerLocalPos;
    public Vector3 stickerScale;
    public Quaternion stickerRotation;
    public GameObject? sticker;

    public void SetStepPropertiesFromEngine(Tintmill paintEngine) => throw new NotImplementedException();

    public void SetPropertiesFromStep(Tintmill paintEngine) => throw new NotImplementedException();

    public void AddTouchCoordinate(int fId) => throw new NotImplementedException();
}

/// <summary>Which entries of a step's <see cref="UStep.drawCoordinates"/> one finger painted.</summary>
public class TouchCoordinates
{
    public int fingerId;
    /// <summary>
    /// On redraw, out-of-range indices are ignored, and an index listed by two fingers goes to the
    /// later one.
    /// </summary>
    public List<int> coordinatesIndex = [];
}
