using System.Numerics;
using Meadow.App.Ads;
using Meadow.App.Shell;
using Meadow.Platform.Graphics;
using Meadow.Platform.Net;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;
using SceneGraph = Meadow.Platform.Scene.Scene;

namespace Meadow.App.Layouts;

public static class PromoTileNames
{
    /// <summary>The object carrying <see cref="Demo"/>; it stays active so the download runs while the tile is hidden.</summary>
    public const string Holder = "Demo";

    /// <summary>The tile itself, <see cref="Demo.MyAd"/>: hidden until its picture has arrived.</summary>
    public const string Tile = "Demo/PromoTile";

    public const string Picture = "Demo/PromoTile/Picture";
}

/// <summary>Builds the cross-promotion tile into a place a screen's layout leaves for it; the tile fills the place.</summary>
public static class PromoTile
{
    /// <summary>
    /// The tile in the main screen's place for it (<see cref="MainNames.CrossPromotion"/>), downloading through the
    /// host's HTTP and opening its link through the screen's grown-up check.
    /// </summary>
    public static Demo AddToMain(SceneGraph scene, ShellContext shell)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(shell);
        GameObject canvas = scene.Find(PopUpNames.Canvas) ?? throw new InvalidOperationException("the main screen has no Canvas");
        Transform place = canvas.transform.Find(MainNames.CrossPromotion) ?? throw new InvalidOperationException($"the main screen has no {MainNames.CrossPromotion}");
        MenuManager? menu = canvas.GetComponent<MenuManager>();
        Action<string>? open = menu is null ? null : menu.AskGrownUp;
        return Add(scene, place, shell.Services.Http, open, shell.Services.PromoUrl ?? Settings.PromoJsonUrl,
            shell.Art.Get);
    }

    /// <summary>
    /// Adds the tile under <paramref name="place"/>; <paramref name="openAfterGrownUpCheck"/> is the shell's way to
    /// a web page (the grown-up check, then the browser).
    /// </summary>
    public static Demo Add(SceneGraph scene, Transform place, IHttpGet? http, Action<string>? openAfterGrownUpCheck,
        string jsonUrl, Func<string, Sprite?>? art = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(place);
        art ??= _ => null;

        GameObject holder = scene.Create(PromoTileNames.Holder, place);
        holder.AddComponent(new RectTransform { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero });
        GameObject tile = scene.Create("PromoTile", holder.transform);
        tile.AddComponent(new RectTransform { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero });
        Sprite? frame = art("ui/button");
        var face = tile.AddComponent(new Image { sprite = frame, type = frame is null ? ImageType.Simple : ImageType.Sliced, color = Color.White });
        var button = tile.AddComponent(new Button { targetGraphic = face });
        GameObject picture = scene.Create("Picture", tile.transform);
        var pictureRect = picture.AddComponent(new RectTransform { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero });
        pictureRect.offsetMin = new Vector2(12, 14);
        pictureRect.offsetMax = new Vector2(-12, -12);
        var raw = picture.AddComponent(new RawImage { raycastTarget = false });
        tile.SetActive(false);

        var demo = holder.AddComponent(new Demo
        {
            uiRawImage1 = raw,
            MyAd = tile,
            jsonURL = jsonUrl,
            http = http,
            openAfterGrownUpCheck = openAfterGrownUpCheck,
        });
        button.onClick.AddListener(demo.LinkMyAd);
        return demo;
    }
}
