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
    public int brushSize = 24;
    public bool useAdditiveColors = true;
    public float brushAlphaStrength = 0.5f;
    public DrawMode drawMode = DrawMode.CustomBrush;
    public bool useLockArea;
    public bool useMaskLayerOnly;
    public bool useThreshold;
    public byte paintThreshold = 128;
    public byte[]? lockMaskPixels;

    // What the marking fills keep between calls to rebuild lockMaskPixels in place; see FillMarks.
    internal Tools.FillMarks? fillMarks;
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
    public byte[]? patternBrushBytes;
    public int customPatternWidth;
    public int customPatternHeight;
    internal byte[]? undoPixels;
    public bool undoEnabled;
    internal UStep? drawUndoStep;
    public byte[] pixels = [];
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

    /// <summary>The development log: the runtime's when the engine is in a scene, otherwise its own.</summary>
    public DevLog log
    {
        get => runtime?.Log ?? (ownLog ??= new DevLog());
        set => ownLog = value;
    }
}
