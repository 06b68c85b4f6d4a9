namespace Meadow.App.Layouts;

/// <summary>The objects and texts of "My pictures" that code finds by name or shows.</summary>
public static class PicturesNames
{
    /// <summary>A scene root carrying the screen's behaviour.</summary>
    public const string PicturesManager = "PicturesManager";

    /// <summary>The main screen's button that opens the screen.</summary>
    public const string MainButton = "MyPictures";

    public const string Home = "Home";
    public const string HomeFromRoot = PopUpNames.Canvas + "/" + Home;

    /// <summary>The scrolling view; its "Viewport" holds "Content", the grid of tiles.</summary>
    public const string Gallery = "Gallery";
    public const string Viewport = "Viewport";
    public const string Content = "Content";
    public const string GridPath = Gallery + "/" + Viewport + "/" + Content;

    /// <summary>One tile: "Face" takes the tap, "Thumb" shows the picture, "Mark" says what it is, "Delete" removes it, "Ring" shows the key selection.</summary>
    public const string Tile = "Tile";
    public const string Face = "Face";
    public const string Thumb = "Thumb";
    public const string Mark = "Mark";
    public const string MarkIcon = "Icon";
    public const string MarkLabel = "Label";
    public const string Delete = "Delete";
    public const string Ring = "Ring";

    /// <summary>Shown instead of the grid when there is nothing in it.</summary>
    public const string Empty = "Empty";

    /// <summary>A saved picture opened large, with its buttons.</summary>
    public const string Viewer = "Viewer";
    public const string ViewerPicture = "Picture";
    public const string ViewerBack = "Back";
    public const string ViewerShare = "Share";
    public const string ViewerDelete = "Delete";

    public const string Title = "My pictures";
    public const string EmptyTitle = "No pictures yet!";
    public const string EmptyMessage = "Colour a picture and it will wait for you here.";
    public const string InProgressMark = "Keep painting";
    public const string SavedMark = "Saved picture";
    public const string DeleteTitle = "Delete this picture?";
    public const string DeleteMessage = "It will be gone for good.";
    public const string NotDeletedTitle = "NOT DELETED";
    public const string NotDeletedMessage = "This picture could not be deleted. Please try again.";
    public const string NotOpenedTitle = "NOT OPENED";
    public const string NotOpenedMessage = "This picture could not be opened.";

    /// <summary>The icons of the button, the two marks and the tile's delete button.</summary>
    public const string Icon = "my-pictures";
    public const string InProgressIcon = "brush";
    public const string SavedIcon = "camera";
}
