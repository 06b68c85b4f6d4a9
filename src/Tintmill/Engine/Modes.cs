/*
 * Lists the draw modes, brush modes and vector brush shapes that EngineSettings carries as fields.
 */
namespace Tintmill;

public enum DrawMode
{
    Default = 0,
    CustomBrush = 1,
    FloodFill = 2,
    Pattern = 3,
    Stamp = 4,
}

public enum BrushProperties
{
    Clear = 0,
    Default = 1,
    Simple = 2,
    Pattern = 3,
}

public enum VectorBrush
{
    Circle = 0,
    Rectangular = 1,
}
