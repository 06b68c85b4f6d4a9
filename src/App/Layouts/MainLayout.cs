using System.Numerics;
using Meadow.App.Screens.Main;
using Meadow.App.Shell;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Layout;
using Meadow.Platform.UI.Widgets;

namespace Meadow.App.Layouts;

/// <summary>The objects of the main screen that code finds by name.</summary>
public static class MainNames
{
    /// <summary>The carousel's viewport; its child "Content" carries the snap controller and the mode cards.</summary>
    public const string Modes = "Modes";
    public const string Content = "Content";

    /// <summary>The clear band across the screen behind the cards that hands its swipes to the carousel.</summary>
    public const string SwipeBand = "SwipeBand";
    public const string Backward = "Backward";
    public const string Forward = "Forward";
    public const string IndicatorStart = "IndicatorStart";
    public const string IndicatorEnd = "IndicatorEnd";
    public const string MoreGames = "MoreGames";

    /// <summary>The empty place below the canvas where the cross-promotion tile goes.</summary>
    public const string CrossPromotion = "CrossPromotion";

    /// <summary>
    /// Sizes the viewport, the content, the grid cells, the cards and the snap controller's cells
    /// alike. As the viewport is exactly one card big, the mask shows one card at rest.
    /// </summary>
    public static readonly Vector2 CardSize = new(320, 400);
}

/// <summary>
/// The main screen "MainScene": the three game modes as a snapping carousel (starting on "Magic"), the music and
/// sound switches, "My pictures", "more games", the place of the cross-promotion tile, and the pop-ups.
/// </summary>
public static class MainLayout
{
    public static void Build(Scene scene, ShellContext context)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var kit = new UiKit(scene, context);
        MenuManager manager = kit.Screen(UiKit.Hex(0xBFE6FF));
        Transform c = manager.transform;

        UiKit.Picture(UiKit.Rect(c, "Title", new Vector2(400, 175), new Vector2(0, -100), new Vector2(0.5f, 1)), kit.Art.Ui("title"), hit: false);

        ScrollRectSnapController carousel = Carousel(kit, c, manager);
        kit.IconButton(c, MainNames.Backward, "arrow-left", 104, new Vector2(-270, -60), UiKit.Purple, carousel.BackwardButtonPressed);
        kit.IconButton(c, MainNames.Forward, "arrow-right", 104, new Vector2(270, -60), UiKit.Purple, carousel.ForwardButtonPressed);
        UiKit.Picture(UiKit.Rect(c, MainNames.IndicatorStart, new Vector2(36, 120), new Vector2(-190, -60)), kit.Art.Ui("carousel-start"), hit: false);
        UiKit.Picture(UiKit.Rect(c, MainNames.IndicatorEnd, new Vector2(36, 120), new Vector2(190, -60)), kit.Art.Ui("carousel-end"), hit: false);
        carousel.backwardButton = c.Find(MainNames.Backward)!.gameObject;
        carousel.forwardButton = c.Find(MainNames.Forward)!.gameObject;
        carousel.indicatorStart = c.Find(MainNames.IndicatorStart)!.gameObject;
        carousel.indicatorEnd = c.Find(MainNames.IndicatorEnd)!.gameObject;

        PopUps.SoundSwitches(kit, c, new Vector2(80, 80), Vector2.Zero);
        kit.IconButton(c, MainNames.MoreGames, "more-games", 96, new Vector2(-80, 80), UiKit.Green, manager.MoreGame, new Vector2(1, 0));
        Button pictures = PicturesLayout.MainButton(kit, c, () => manager.LoadSceneWithTransition(SceneNames.Pictures));

        // A tall window's bottom row is too narrow for it between the switches and "more games": it goes above them.
        pictures.gameObject.AddComponent(new TallPlacement { position = new Vector2(0, 190) });
        UiKit.Rect(c, MainNames.CrossPromotion, new Vector2(220, 220), new Vector2(-140, -140), Vector2.One);

        Transform popUps = PopUps.Holder(c);
        GameObject rate = PopUps.RatePrompt(kit, popUps, manager);
        GameObject dialog = PopUps.Dialog(kit, popUps, manager);
        GameObject message = PopUps.Message(kit, popUps, manager);
        GameObject grownUp = PopUps.GrownUp(kit, popUps, manager);
        manager.disabledObjects = [rate, dialog, message, grownUp];
        manager.transitionScreen = PopUps.Transition(kit, c);
    }

    private static ScrollRectSnapController Carousel(UiKit kit, Transform canvas, MenuManager manager)
    {
        // A swipe anywhere across the screen at the cards' height moves the row, not only one on the card.
        RectTransform band = UiKit.Rect(canvas, MainNames.SwipeBand, new Vector2(0, MainNames.CardSize.Y + 40), new Vector2(0, -60));
        band.anchorMin = new Vector2(0, 0.5f);
        band.anchorMax = new Vector2(1, 0.5f);
        UiKit.Picture(band, null, new Color(1, 1, 1, 0));
        var swipe = band.gameObject.AddComponent(new SwipeBand());

        // No hard clip at the viewport's edge: the cards fade by their distance from the middle instead.
        RectTransform view = UiKit.Rect(canvas, MainNames.Modes, MainNames.CardSize, new Vector2(0, -60));
        UiKit.Picture(view, null, new Color(1, 1, 1, 0));
        var scroll = view.gameObject.AddComponent(new ScrollRect { movementType = MovementType.Elastic, vertical = false, decelerationRate = 0.05f });
        swipe.target = scroll;

        RectTransform content = UiKit.Rect(view.transform, MainNames.Content, MainNames.CardSize);
        content.gameObject.AddComponent(new GridLayoutGroup { cellSize = MainNames.CardSize, spacing = new Vector2(40, 0), childAlignment = TextAnchor.MiddleCenter });
        scroll.content = content;
        scroll.viewport = view;

        (string mode, string art, string target, Color label)[] cards =
        [
            (GameModes.Mandala, "mode-mandala", SceneNames.Selection, UiKit.Hex(0x8A2E2E)),
            (GameModes.Magic, "mode-magic", SceneNames.Selection, Color.White),
            (GameModes.Blank, "mode-blank", SceneNames.Gameplay, UiKit.Hex(0x1E5C57)),
        ];

        foreach ((string mode, string art, string target, Color label) in cards)
        {
            RectTransform card = UiKit.Rect(content.transform, mode, MainNames.CardSize);
            card.gameObject.AddComponent(new CanvasGroup());
            UiKit.Button(card, kit.Art.Ui(art), Color.White, () =>
            {
                MenuManager.SetGameMode(mode);
                manager.LoadSceneWithTransition(target);
            }, sliced: false);
            UiKit.Label(card.transform, "Label", mode, 52, new Vector2(300, 80), new Vector2(0, 58), label, bold: true, anchor: new Vector2(0.5f, 0));
        }

        content.gameObject.AddComponent(new CarouselFade());
        return content.gameObject.AddComponent(new ScrollRectSnapController
        {
            cellSizeX = MainNames.CardSize.X,
            cellSizeY = MainNames.CardSize.Y,
            spacing = 40,
            focusedElementScale = 1,
            unfocusedElementsScale = 0.8f,
            lerpingSpeed = 0.18f,
            useButtons = true,
            useIndicators = true,
        });
    }
}
