using Meadow.Platform.Scene;
using Meadow.Platform.UI.Widgets;

namespace Meadow.App.Screens.Painting;

/// <summary>The three tools down the left of the painting screen, in the order of their icons.</summary>
public enum PaintTool
{
    Stickers = 0,
    Fill = 1,
    Brush = 2,
}

/// <summary>
/// The tool, brush and size the child chose last in this run. It lives on an object kept across scene loads and
/// is never written anywhere: a new run starts with the screen's own defaults.
/// </summary>
public sealed class ToolSession : Component
{
    public const string ObjectName = "ToolSession";

    /// <summary>False until a painting screen has been shown once in this run.</summary>
    public bool Remembered { get; private set; }

    public PaintTool Tool { get; private set; } = PaintTool.Fill;

    /// <summary>One of the bitmap sets or the eraser; used while <see cref="Shape"/> is none.</summary>
    public int BrushSet { get; private set; }

    public ShapeBrush Shape { get; private set; } = ShapeBrush.None;

    public int Size { get; private set; }

    /// <summary>The runtime's session, made on first use.</summary>
    public static ToolSession Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.FindFirst<ToolSession>() is { } kept)
        {
            return kept;
        }

        var holder = new GameObject(ObjectName);
        runtime.DontDestroyOnLoad(holder);
        return holder.AddComponent(new ToolSession());
    }

    public void Remember(PaintTool tool, int brushSet, ShapeBrush shape, int size)
    {
        (Tool, BrushSet, Shape, Size) = (tool, brushSet, shape, size);
        Remembered = true;
    }
}

/// <summary>
/// Puts the tool, brush and size of the last painting screen of this run back when the screen opens, by pressing
/// the same buttons and moving the same slider a child would, so the marks, the menus and the engine agree; then
/// keeps the session up to date. Sits on "PaintSetUpManager".
/// </summary>
public sealed class ToolMemory : Behaviour
{
    public PaintSetUp? paintSetUp;
    public ShapeBrushes? shapes;
    public SubMenusController? menus;
    public Button? stickersTool;
    public Button? fillTool;
    public Button? brushTool;

    /// <summary>The bitmap sets and, last, the eraser, indexed as <see cref="PaintSetUp.bmpsIndex"/>.</summary>
    public Button[] brushSets = [];

    public Button[] shapeTools = [];
    public Slider? brushSize;

    private ToolSession? session;

    protected override void Update()
    {
        if (runtime is null || paintSetUp is null || shapes is null || menus is null)
        {
            return;
        }

        // The first update runs after every Start, so the screen's defaults are in place to be changed.
        if (session is null)
        {
            session = ToolSession.Of(runtime);
            if (session.Remembered)
            {
                Restore(session);
            }
        }

        session.Remember((PaintTool)menus.CurrentTool, paintSetUp.bmpsIndex, shapes.current, (int)(brushSize?.value ?? paintSetUp.bmpIndex));
    }

    private void Restore(ToolSession kept)
    {
        // The brush menu takes presses only while it shows: open it first, whatever tool comes back.
        brushTool?.Press();
        if (brushSize is not null)
        {
            brushSize.value = kept.Size;
        }

        Button? brush = kept.Shape != ShapeBrush.None ? At(shapeTools, (int)kept.Shape) : At(brushSets, kept.BrushSet);
        brush?.Press();
        switch (kept.Tool)
        {
            case PaintTool.Fill:
                fillTool?.Press();
                break;
            case PaintTool.Stickers:
                stickersTool?.Press();
                break;
        }
    }

    private static Button? At(Button[] row, int index) => (uint)index < (uint)row.Length ? row[index] : null;
}
