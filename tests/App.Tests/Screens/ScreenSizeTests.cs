/*
 * Brings the game to one named view at one window size, then measures the active scene's objects
 * in screen pixels. Cases supplies the sizes and view names; Open reaches most views by clicking
 * through a GameStart, while OpenPictures fills a PicturesGame with pictures first. The test then
 * walks the objects twice, once for each object alone and once for pairs of pressable controls.
 * Shown, ClippedAway and Under decide which objects count. Findings gather in one list that is
 * asserted at the end, so a failing case reports its problems together instead of stopping at the
 * first.
 */
using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Screens.Pictures;
using Meadow.App.Shell;
using Meadow.App.Tests.Screens.Pictures;
using Meadow.App.Tests.Shell;
using Meadow.App.Tests.Support;
using Meadow.App.Works;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Events;
using Meadow.Platform.UI.Widgets;

namespace Meadow.App.Tests.Screens;

/// <summary>
/// Every screen and pop-up laid out in a small, a tall and the usual window: each button a finger can press is at
/// least 44 pixels each way, each text at least 12 pixels high, and nothing in view lies off the screen.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ScreenSizeTests
{
    /// <summary>
    /// Compared with half a pixel of slack for rounding: 43.5 passes, 43.4 is reported.
    /// </summary>
    private const float MinButton = 44;
    /// <summary>
    /// Compared with 0.05 of slack, so a text drawn at 11.95 pixels still passes.
    /// </summary>
    private const float MinText = 12;
    /// <summary>
    /// Suffix that carries the banner switch inside the view name, so a case needs no fourth
    /// parameter.
    /// </summary>
    private const string NoAds = "-no-ads";

    /// <summary>
    /// Three sizes times twelve views with the banner setting left on and four without gives 48
    /// cases.
    /// </summary>
    public static TheoryData<int, int, string> Cases()
    {
        var data = new TheoryData<int, int, string>();
        foreach ((int w, int h) in new[] { (800, 500), (500, 800), (1280, 800) })
        {
            foreach (string view in new[] { "main", "main-dialog", "selection", "selection-pictures", "pictures", "pictures-full", "viewer", "fill", "brush", "stickers", "painting-dialog", "save" })
            {
                data.Add(w, h, view);
            }

            // Without the banner (--no-ads) the screens have the whole window, and the painting screen's bars spread
            // to its edges: they must not run into each other there either.
            foreach (string view in new[] { "main", "fill", "brush", "stickers" })
            {
                data.Add(w, h, view + NoAds);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Buttons_and_texts_are_big_enough_and_on_screen(int width, int height, string view)
    {
        bool noAds = view.EndsWith(NoAds, StringComparison.Ordinal);
        // "fill-no-ads" becomes "fill" here, because the choices of opener and route below compare
        // the bare view name.
        view = noAds ? view[..^NoAds.Length] : view;
        using IDisposable owner = view is "pictures-full" or "viewer" ? OpenPictures(view, width, height) : Open(view, width, height, noAds);
        // The two owners share no type that has Runtime, so it is fetched by the owner's actual
        // type; the owner itself is kept as IDisposable so that either kind is disposed at the
        // end.
        Runtime runtime = owner is PicturesGame p ? p.Runtime : ((GameStart)owner).Runtime;
        var problems = new List<string>();
        var pressables = new List<(GameObject go, Rect r)>();

        // With a pop-up open, what lies under it is covered on purpose: only the pop-up's own buttons must answer.
        Transform? popUp = runtime.ActiveScene!.AllObjects().LastOrDefault(o => o.activeInHierarchy && o.GetComponent<Menu>() is { IsOpen: true })?.transform;
        foreach (GameObject go in runtime.ActiveScene!.AllObjects().Where(o => o.activeInHierarchy && Shown(o)))
        {
            RectTransform? rt = go.GetComponent<RectTransform>();
            // The null test must come first, since ClippedAway reads the RectTransform without
            // checking it.
            if (rt is null || ClippedAway(go))
            {
                continue;
            }

            Rect r = RectTransformUtility.ScreenRect(rt);
            // && binds before ||, so an object named "Handle" counts as pressable even with no
            // Button on it, while a Button counts only when it is interactable.
            bool pressable = go.GetComponent<Button>() is { } b && b.IsInteractable() || go.name == "Handle";
            if (pressable)
            {
                pressables.Add((go, r));
            }

            if (pressable && (r.width < MinButton - 0.5f || r.height < MinButton - 0.5f))
            {
                problems.Add($"button {PathOf(go)} is {r.width:0.#} x {r.height:0.#}");
            }

            // Blank texts and fully transparent ones are not read by anybody, so their size does
            // not matter.
            if (go.GetComponent<Text>() is { } t && t.text.Trim().Length > 0 && t.color.a > 0)
            {
                // Screen pixels per layout unit: a rect 40 units high that covers 20 pixels gives
                // 0.5, so a font size of 24 is 12 pixels on screen. A rect of no height gives 0,
                // and its text is reported as 0 px.
                float k = rt.rect.height > 0 ? r.height / rt.rect.height : 0;
                if (t.fontSize * k < MinText - 0.05f)
                {
                    problems.Add($"text {PathOf(go)} \"{t.text}\" is {t.fontSize * k:0.#} px");
                }
            }

            // Not covered by another control: a press in its middle reaches it (a locked one is covered by its lock, itself checked).
            bool locked = go.transform.Children.Any(c => c.gameObject.activeSelf && c.gameObject.GetComponent<Button>() is not null);
            var centre = new Vector2(r.x + (r.width / 2), r.y + (r.height / 2));
            // The topmost hit may be a child such as a label, so the object that handles the click
            // is compared with the button, not the hit itself. Handles are left out because they
            // are found by name and need not handle clicks.
            if (pressable && !locked && go.name != "Handle" && (popUp is null || Under(go, popUp)) && ExecuteEvents.GetEventHandler<IPointerClickHandler>(runtime.EventSystem.RaycastTopmost(centre)) != go)
            {
                problems.Add($"a press on {PathOf(go)} at {centre} reaches {runtime.EventSystem.RaycastTopmost(centre)?.name}");
            }

            // Half a pixel beyond an edge is allowed for rounding. Texts are held to this even
            // when they are blank or belong to something that cannot be pressed.
            if ((pressable || go.GetComponent<Text>() is not null) && (r.xMin < -0.5f || r.yMin < -0.5f || r.xMax > width + 0.5f || r.yMax > height + 0.5f))
            {
                problems.Add($"{PathOf(go)} at {r} is off the screen");
            }
        }

        // No two controls in view lie over each other (a lock over its own shade or sticker is part of it).
        var shown = pressables.Where(p => popUp is null || Under(p.go, popUp)).ToList();
        for (int i = 0; i < shown.Count; i++)
        {
            // Starting at i + 1 compares each pair once and keeps a control from being compared
            // with itself.
            for (int k = i + 1; k < shown.Count; k++)
            {
                (GameObject a, Rect ra) = shown[i];
                (GameObject b, Rect rb) = shown[k];
                // Width and height of the shared area, negative where the two lie apart: spans 0
                // to 50 and 40 to 90 give 50 - 40 = 10, spans 0 to 50 and 60 to 90 give -10.
                float dx = MathF.Min(ra.xMax, rb.xMax) - MathF.Max(ra.xMin, rb.xMin), dy = MathF.Min(ra.yMax, rb.yMax) - MathF.Max(ra.yMin, rb.yMin);
                // A picture tile's delete badge sits on its corner on purpose.
                bool badge = a.transform.parent == b.transform.parent && a.transform.parent?.gameObject.name == PicturesNames.Tile;
                // Both extents must exceed one pixel, so controls that merely touch are fine. A
                // control nested inside the other is part of it and is passed over.
                if (dx > 1 && dy > 1 && !badge && !Under(a, b.transform) && !Under(b, a.transform))
                {
                    problems.Add($"{PathOf(a)} and {PathOf(b)} overlap");
                }
            }
        }

        Assert.True(problems.Count == 0, $"{view} at {width}x{height}:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Returns a running game that the caller must dispose, already settled on the asked view.
    /// </summary>
    private static GameStart Open(string view, int width, int height, bool noAds = false)
    {
        bool painting = view is "fill" or "brush" or "stickers" or "painting-dialog" or "save";
        // With a null start the game comes up on the painting screen; the other views pass an
        // AppStart and come in through the main scene, which is awaited below.
        var game = new GameStart(services: s => s with { NoAds = noAds }, start: painting ? null : new AppStart(), width: width, height: height);
        if (!painting)
        {
            game.Ui.Wait(4);
            Assert.Equal(SceneNames.MainScene, game.Runtime.SceneManager.activeSceneName);
        }

        game.Ui.Wait(1.5);
        // "main" and "fill" have no case here: they are the screens the game already stands on.
        switch (view)
        {
            case "main-dialog":
                game.Find(PopUpNames.Canvas).GetComponent<MenuManager>()!.ShowPopUpDialog(PopUpNames.HomeTitle, PopUpNames.HomeMessage);
                break;
            case "selection":
                game.Click(PopUpNames.Canvas + "/" + MainNames.Backward, 1.5);
                game.Click(PopUpNames.Canvas + "/" + MainNames.Modes + "/" + MainNames.Content + "/" + GameModes.Mandala, 3);
                // Proves the clicks arrived, so that a broken route fails here and the wrong
                // screen is not measured under this view's name.
                Assert.Equal(SceneNames.Selection, game.Runtime.SceneManager.activeSceneName);
                break;
            case "selection-pictures":
                game.Click(PopUpNames.Canvas + "/" + MainNames.Backward, 1.5);
                game.Click(PopUpNames.Canvas + "/" + MainNames.Modes + "/" + MainNames.Content + "/" + GameModes.Mandala, 3);
                game.Click(PopUpNames.Canvas + "/" + SelectionNames.SelectCategory + "/Category1", 3);
                Assert.True(game.Find(PopUpNames.Canvas + "/" + SelectionNames.SelectMandala).activeInHierarchy);
                break;
            case "pictures":
                game.Click(PopUpNames.Canvas + "/" + PicturesNames.MainButton, 3);
                Assert.Equal(SceneNames.Pictures, game.Runtime.SceneManager.activeSceneName);
                break;
            case "brush":
                game.Click(GameplayNames.BrushTool, 1);
                break;
            case "stickers":
                game.Click(GameplayNames.StickersTool, 1);
                break;
            case "painting-dialog":
                game.Click(GameplayNames.Home, 1);
                break;
            case "save":
                game.Click(SavePictureDialog.CameraButtonPath, 1);
                break;
        }

        // The camera and a category may bring an interstitial first; the child closes it and the screen is there.
        game.Ui.Wait(6);
        // The interstitial lives in the scene that survives scene changes, so the walk over the
        // active scene would not list it, and it has to be looked up here. The pattern also covers
        // the case that none exists or that it is hidden.
        if (game.Runtime.DontDestroyScene.Find(Meadow.App.Ads.HouseAdsNames.Root + "/" + Meadow.App.Ads.HouseAdsNames.InterstitialClose) is { activeInHierarchy: true } close)
        {
            game.Ui.Click(close);
        }

        game.Ui.Wait(1);
        return game;
    }

    /// <summary>"My pictures" with more pictures than fit (works and saved ones), or one saved picture opened large.</summary>
    private static PicturesGame OpenPictures(string view, int width, int height)
    {
        var game = new PicturesGame(width, height, new AppStart());
        game.Ui.Wait(4);
        // Four works and five saved pictures make nine tiles. They are seeded before the screen is
        // opened, so that its entries include them.
        for (int i = 0; i < 4; i++)
        {
            game.SeedWork(GameModes.Mandala, new PictureRef(0, i), (byte)(40 * i));
        }

        for (int i = 0; i < 5; i++)
        {
            game.SeedSaved($"Mandala_{i}.png", 120, 90, (byte)(30 * i), TimeSpan.FromMinutes(i));
        }

        PicturesScreen screen = game.Open();
        if (view == "viewer")
        {
            // An entry without a Work is a saved picture, the kind that opens in the viewer.
            game.ClickTile(screen.Entries.First(e => e.Work is null));
            game.Settle(1);
            Assert.True(game.IsOpen(PicturesNames.Viewer));
        }

        return game;
    }

    /// <summary>
    /// Counts an object as under itself, so the pop-up's own root passes as well as everything
    /// inside it.
    /// </summary>
    private static bool Under(GameObject go, Transform ancestor)
    {
        for (Transform? t = go.transform; t is not null; t = t.parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// An enabled CanvasGroup on the object or on any ancestor hides it when it is almost
    /// transparent (alpha 0.01 or less) or lets presses through. This catches faded-out panels that
    /// are still active in the hierarchy.
    /// </summary>
    private static bool Shown(GameObject go)
    {
        for (Transform? t = go.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<CanvasGroup>() is { enabled: true } g && (g.alpha <= 0.01f || !g.blocksRaycasts))
            {
                return false;
            }
        }

        return true;
    }

    // Scrolled or paged out of its window: out of view until the child brings it in.
    private static bool ClippedAway(GameObject go)
    {
        Rect r = RectTransformUtility.ScreenRect(go.GetComponent<RectTransform>()!);
        var centre = new Vector2(r.x + (r.width / 2), r.y + (r.height / 2));
        // Begins at the parent, because a mask clips what is inside it and not its own object.
        for (Transform? t = go.transform.parent; t is not null; t = t.parent)
        {
            // The centre decides: a tile half scrolled out but with its middle inside the mask
            // still counts as in view, and must pass the checks.
            if (t.gameObject.GetComponent<RectMask2D>() is not null && !RectTransformUtility.ScreenRect(t.gameObject.GetComponent<RectTransform>()!).Contains(centre))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Inserting at the front while climbing puts the root first, so the problem text reads like a
    /// path from the root down.
    /// </summary>
    private static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (Transform? t = go.transform; t is not null; t = t.parent)
        {
            names.Insert(0, t.gameObject.name);
        }

        return string.Join("/", names);
    }
}
