using Meadow.Platform.Graphics;

namespace Tintmill;

/// <summary>
/// The engine's settings that decide what a tool paints, as one value: a step records them when it opens and
/// gives them back to the engine for a redraw, and a redraw saves and restores the user's around itself. The
/// byte arrays are shared, not copied: the engine replaces them wholesale when a brush, pattern or mask is set,
/// it never edits them in place.
/// </summary>
internal record struct EngineSettings
{
    public BrushProperties brushMode;
    public DrawMode drawMode;
    public int brushSize;
    public Texture2D? customBrush;
    public Texture2D? pattenTexture;
    public bool useAdditiveColors;
    public bool canDrawOnBlack;
    public Color32 paintColor;
    public bool useLockArea;
    public bool useCustomBrushAlpha;
    public bool connectBrushStokes;
    public bool useMaskLayerOnly;
    public bool useThreshold;
    public bool useMaskImage;
    public float brushAlphaStrength;
    public VectorBrush vectorBrushType;
    public int customBrushWidth;
    public int customBrushHeight;
    public bool isLinePaint;
    public int lineEdgeSize;
    public bool isPatternLine;
    public Symmetry symmetry;

    // Below: what a step's public record leaves out (see WithUnrecordedFrom).
    public byte paintThreshold;
    public bool useSmartFloodFill;
    public bool multitouchEnabled;
    public Color32 clearColor;
    public byte[]? customBrushBytes;
    public byte[]? patternBrushBytes;
    public int customPatternWidth;
    public int customPatternHeight;
    public byte[]? maskPixels;

    /// <summary>These settings with the ones a step's public fields do not record taken from <paramref name="other"/>.</summary>
    public readonly EngineSettings WithUnrecordedFrom(EngineSettings other) => this with
    {
        paintThreshold = other.paintThreshold,
        useSmartFloodFill = other.useSmartFloodFill,
        multitouchEnabled = other.multitouchEnabled,
        clearColor = other.clearColor,
        customBrushBytes = other.customBrushBytes,
        patternBrushBytes = other.patternBrushBytes,
        customPatternWidth = other.customPatternWidth,
        customPatternHeight = other.customPatternHeight,
        maskPixels = other.maskPixels,
    };
}
