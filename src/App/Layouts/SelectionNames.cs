namespace Meadow.App.Layouts;

/// <summary>The objects of the selection screen that code finds by name.</summary>
public static class SelectionNames
{
    /// <summary>A scene root carrying the screen's behaviour.</summary>
    public const string SelectionManager = "SelectionManager";

    public const string SelectCategory = "SelectCategory";

    /// <summary>The picture menu; its first child's first child is the grid of slots.</summary>
    public const string SelectMandala = "SelectMandala";

    /// <summary>A grid child that takes a picture; other names are passed over.</summary>
    public const string Slot = "Mandala";

    public const string Back = "Back";
    public const string Home = "Home";
}
