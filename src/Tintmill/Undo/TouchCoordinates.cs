namespace Tintmill;

/// <summary>Which entries of a step's <see cref="UStep.drawCoordinates"/> one finger painted.</summary>
public class TouchCoordinates
{
    public int fingerId;
    public List<int> coordinatesIndex = [];
}
