/*
 * Draws the house ads as one object tree that Build makes once, with the banner, interstitial and
 * rewarded branches inactive until a Show method turns them on. The field showing is the gate
 * between the two full-screen ads: a Show call does nothing unless it is None, and a close call
 * does nothing unless it names that ad. Update reads Escape, measures the rewarded video's time
 * and passes it to Animate, which places every moving part from the elapsed seconds alone. All
 * ways out of a rewarded video meet in EndRewarded, which hands the result to the stored callback.
 * The banner is independent of this state.
 */
using System.Globalization;
using System.Numerics;
using Meadow.App.Layouts;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;
using SceneGraph = Meadow.Platform.Scene.Scene;

namespace Meadow.App.Ads;

/// <summary>
/// None is zero, so a newly made overlay starts with nothing showing.
/// </summary>
public enum HouseAdKind
{
    None = 0,
    Interstitial = 1,
    Rewarded = 2,
}

/// <summary>The objects of the house-ads overlay, by path below its root "HouseAds".</summary>
public static class HouseAdsNames
{
    public const string Root = "HouseAds";
    public const string Banner = "Banner";
    public const string Interstitial = "Interstitial";
    /// <summary>
    /// These paths must match the object names given as literals in BuildInterstitial,
    /// BuildRewarded and CloseButton; a rename there has to be repeated here.
    /// </summary>
    public const string InterstitialTitle = "Interstitial/Card/TextTitle";
    public const string InterstitialClose = "Interstitial/Card/ButtonClose";
    public const string Rewarded = "Rewarded";
    public const string Countdown = "Rewarded/Countdown/TextCountdown";
    public const string RewardedClose = "Rewarded/ButtonClose";
    public const string ProgressFill = "Rewarded/Progress/Fill";
    public const string Reel = "Rewarded/Reel";

    /// <summary>Drawn above every screen and its pop-ups.</summary>
    public const int SortingOrder = 1000;
}

public static class HouseAdsTexts
{
    public const string Banner = "Meadow Colours: fill, paint and place stickers!";
    public const string RewardedTitle = "Meadow Colours";
    public const string RewardedLine = "Watch to the end to unlock!";
}

/// <summary>
/// Shows the house ads over every screen, on its own canvas in the scene of objects kept across loads. Time is the
/// runtime's: the rewarded video ends <see cref="HouseAdsProvider.RewardedSeconds"/> after it began. The interstitial is
/// our own card, so its close button is there from the start. Escape closes what shows, as the close button would (a rewarded video then ends unwatched). The completion callback runs once, on
/// the main thread, after the overlay has gone; an overlay destroyed while a video shows ends it unwatched.
/// </summary>
public sealed class HouseAdsOverlay : Behaviour
{
    /// <summary>
    /// Five cards at this spacing make a loop of 1350 units. At ReelSpeed units a second one round
    /// takes about 5.9 seconds, a little longer than the five-second video.
    /// </summary>
    private const float ReelSpacing = 270;
    private const float ReelSpeed = 230;
    /// <summary>
    /// Width of the track and also of the full fill, so that the bar meets the track's end when the
    /// video does.
    /// </summary>
    private const float ProgressWidth = 900;

    /// <summary>
    /// BuildInterstitial makes five picture slots, so a card can show at most five pictures; with
    /// fewer, the spare slots are switched off.
    /// </summary>
    private static readonly (string Title, string[] Art)[] Cards =
    [
        ("Three ways to colour!", ["ui/mode-mandala", "ui/mode-magic", "ui/mode-blank"]),
        ("Five picture books to colour", ["ui/category-0", "ui/category-1", "ui/category-2", "ui/category-3", "ui/category-4"]),
        ("Stickers for your pictures", ["stickers/00", "stickers/05", "stickers/12", "stickers/20", "stickers/33"]),
    ];

    private readonly List<Image> cardPictures = [];
    /// <summary>
    /// Filled in order by BuildRewarded. The index of a card sets its place in the loop, and the
    /// count sets the loop's length.
    /// </summary>
    private readonly List<RectTransform> reel = [];
    private readonly List<RectTransform> bobbing = [];
    /// <summary>
    /// Looks up a sprite by path. A null answer is allowed and leaves the image without a sprite,
    /// so its plain colour is drawn.
    /// </summary>
    private Func<string, Sprite?> art = _ => null;
    /// <summary>
    /// The object fields marked null! are filled by Build, so an overlay made in any other way is
    /// not usable.
    /// </summary>
    private GameObject banner = null!;
    private GameObject interstitial = null!;
    private GameObject interstitialClose = null!;
    private Text interstitialTitle = null!;
    private GameObject rewarded = null!;
    private Text countdown = null!;
    private RectTransform progressFill = null!;
    /// <summary>
    /// Set only while a rewarded video runs; EndRewarded clears it before calling it.
    /// </summary>
    private Action<bool, string>? onFinished;
    private double shownAt;
    private int nextCard;

    public HouseAdKind showing { get; private set; }

    /// <summary>Runs at the start of every update, whatever shows.</summary>
    internal Action? everyFrame;

    public bool bannerShown => banner.activeSelf;

    /// <summary>The card the last interstitial showed.</summary>
    public int cardShown { get; private set; } = -1;

    /// <summary>
    /// False once the root object is destroyed, for which HouseAdsProvider checks before each use
    /// and then builds a new overlay.
    /// </summary>
    public bool alive => gameObject is not null && !gameObject.destroyed;

    /// <summary>The frame in which a key last closed what showed.</summary>
    public long closedByKeyFrame { get; private set; } = -1;

    /// <summary>Whole seconds left of the rewarded video, as its countdown shows them.</summary>
    public string countdownText => countdown.text;

    /// <summary>
    /// Makes a new root on each call without looking for an existing one; HouseAdsProvider keeps to
    /// one living overlay at a time.
    /// </summary>
    public static HouseAdsOverlay Build(Runtime runtime, Func<string, Sprite?> art)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(art);
        SceneGraph scene = runtime.DontDestroyScene;
        GameObject root = scene.Create(HouseAdsNames.Root);
        root.AddComponent(new UICanvas { sortingOrder = HouseAdsNames.SortingOrder, matchWidthOrHeight = 0.5f, coversReservedBand = true });
        // The art lookup is set here, before BuildInterstitial and BuildRewarded run, because both
        // read it from the field.
        var overlay = root.AddComponent(new HouseAdsOverlay { art = art });

        // The anchors span the top 7% of the canvas, from 0.93 to 1. This is the same fraction
        // that the provider reserves in the UI, so the strip and the free band agree.
        overlay.banner = Stretch(scene, root.transform, HouseAdsNames.Banner, new Vector2(0, 1 - HouseAdsProvider.BannerHeightFraction), Vector2.One);
        overlay.banner.AddComponent(new Image { color = new Color(1f, 0.95f, 0.76f, 1) });
        for (int i = 0; i < 3; i++)
        {
            GameObject icon = Anchored(scene, overlay.banner.transform, "Icon" + i.ToString(CultureInfo.InvariantCulture), new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(40 + (i * 52), 0));
            icon.AddComponent(new Image { sprite = art("ui/category-" + i.ToString(CultureInfo.InvariantCulture)), preserveAspect = true, raycastTarget = false });
        }

        GameObject bannerText = Stretch(scene, overlay.banner.transform, "TextBanner", Vector2.Zero, Vector2.One);
        // Starts the text to the right of the icons, the last of which is placed at 144 and is 44
        // wide.
        bannerText.GetComponent<RectTransform>()!.offsetMin = new Vector2(190, 0);
        bannerText.AddComponent(new Text { text = HouseAdsTexts.Banner, font = LayoutKit.BoldFont, fontSize = 26, alignment = TextAnchor.MiddleLeft, color = new Color(0.3f, 0.25f, 0.1f, 1), raycastTarget = false });
        overlay.banner.SetActive(false);

        overlay.BuildInterstitial(scene, root.transform);
        overlay.BuildRewarded(scene, root.transform);
        return overlay;
    }

    /// <summary>
    /// Only turns the strip on, and may be called repeatedly. Keeping the band free for it is done
    /// by HouseAdsProvider.ShowBanner.
    /// </summary>
    public void ShowBanner() => banner.SetActive(true);

    public void ShowInterstitial()
    {
        if (showing != HouseAdKind.None)
        {
            return;
        }

        // The turn moves on only when a card is really shown, so a refused call skips none. The
        // order is 0, 1, 2, then 0 again.
        cardShown = nextCard;
        nextCard = (nextCard + 1) % Cards.Length;
        (string title, string[] pictures) = Cards[cardShown];
        interstitialTitle.text = title;
        for (int i = 0; i < cardPictures.Count; i++)
        {
            cardPictures[i].gameObject.SetActive(i < pictures.Length);
            if (i < pictures.Length)
            {
                cardPictures[i].sprite = art(pictures[i]);
                // Centres the row on the card whatever the number of pictures. Three pictures are
                // 206.7 apart, at about -207, 0 and 207, and 200 wide; five are 124 apart, from
                // -248 to 248, and 120 wide.
                cardPictures[i].rectTransform.anchoredPosition = new Vector2((i - ((pictures.Length - 1) / 2f)) * (620f / pictures.Length), -20);
                cardPictures[i].rectTransform.sizeDelta = new Vector2(Math.Min(200, 600f / pictures.Length), 240);
            }
        }

        showing = HouseAdKind.Interstitial;
        shownAt = runtime?.time ?? 0;
        interstitialClose.SetActive(true);
        interstitial.SetActive(true);
    }

    /// <summary>
    /// If something already shows, this returns without keeping or calling the callback, so a
    /// caller has to check first, as HouseAdsProvider does.
    /// </summary>
    public void ShowRewarded(Action<bool, string> finished)
    {
        ArgumentNullException.ThrowIfNull(finished);
        if (showing != HouseAdKind.None)
        {
            return;
        }

        onFinished = finished;
        showing = HouseAdKind.Rewarded;
        shownAt = runtime?.time ?? 0;
        rewarded.SetActive(true);
        // Sets the countdown to 5 and empties the bar at once, so that nothing remains from the
        // end of an earlier video.
        Animate(0);
    }

    /// <summary>The interstitial's close button, or Escape.</summary>
    public void CloseInterstitial()
    {
        if (showing != HouseAdKind.Interstitial)
        {
            return;
        }

        interstitial.SetActive(false);
        showing = HouseAdKind.None;
    }

    /// <summary>The rewarded video's close button, or Escape: the video ends unwatched.</summary>
    public void CloseRewarded() => EndRewarded(false);

    protected override void Update()
    {
        // Comes before the early return because play time is counted while no ad shows. It also
        // comes before the closing below, so the frame in which Escape or the timer ends an ad
        // still counts as ad time.
        everyFrame?.Invoke();
        if (showing == HouseAdKind.None || runtime is null)
        {
            return;
        }

        bool escape = runtime.Input.GetKeyDown(Key.Escape);
        // The interstitial has no time limit: it stays until it is closed and never reaches the
        // timing below.
        if (showing == HouseAdKind.Interstitial)
        {
            if (escape)
            {
                closedByKeyFrame = runtime.frameCount;
                CloseInterstitial();
            }

            return;
        }

        double elapsed = runtime.time - shownAt;
        // Escape is tested before the time, so a press in the very frame in which the video would
        // finish ends it unwatched.
        if (escape)
        {
            // Recorded before EndRewarded, since the callback runs inside that call. By then
            // showing is None, and HoldsKeys can only tell from this frame number that the key
            // belonged to the ad.
            closedByKeyFrame = runtime.frameCount;
            EndRewarded(false);
        }
        else if (elapsed >= HouseAdsProvider.RewardedSeconds)
        {
            EndRewarded(true);
        }
        else
        {
            Animate(elapsed);
        }
    }

    /// <summary>
    /// Leaves the rewarded object alone, as it is going away with its root, but still reports the
    /// result so that the caller is not left waiting.
    /// </summary>
    protected override void OnDestroy() => EndRewarded(false, hide: false);

    private void EndRewarded(bool completed, bool hide = true)
    {
        // Makes a second ending harmless: a close after the video has finished, or the destruction
        // of an idle overlay, calls nothing.
        if (showing != HouseAdKind.Rewarded)
        {
            return;
        }

        if (hide)
        {
            rewarded.SetActive(false);
        }

        // The state is cleared before the callback runs, so the callback may start another ad.
        // Clearing it afterwards would wipe out the new video's state and callback.
        showing = HouseAdKind.None;
        Action<bool, string>? finished = onFinished;
        onFinished = null;
        finished?.Invoke(completed, HouseAdsProvider.Advertiser);
    }

    private void Animate(double elapsed)
    {
        double left = HouseAdsProvider.RewardedSeconds - elapsed;
        // Rounds up, so 4.2 seconds left reads 5. The small subtraction stops a rounding error
        // just above 3 from reading 4, and the lower bound of 1 keeps 0 from appearing in the last
        // instant.
        countdown.text = Math.Max(1, (int)Math.Ceiling(left - 1e-9)).ToString(CultureInfo.InvariantCulture);
        // At 2.5 of 5 seconds this is 0.5, which gives a fill 450 wide.
        float done = (float)Math.Clamp(elapsed / HouseAdsProvider.RewardedSeconds, 0, 1);
        progressFill.sizeDelta = new Vector2(ProgressWidth * done, progressFill.sizeDelta.Y);

        float t = (float)elapsed;
        float loop = ReelSpacing * reel.Count;
        for (int i = 0; i < reel.Count; i++)
        {
            // The remainder of a negative number is negative in C#, so the loop is added and the
            // remainder taken again to keep x from 0 to below the loop length. For card 0 after
            // one second: -230 becomes 1120, which is placed at 1120 - 675 + 135 = 580.
            float x = ((((i * ReelSpacing) - (t * ReelSpeed)) % loop) + loop) % loop;
            // Scales between 0.95 and 1.05; adding the index shifts each card's beat so that they
            // do not swell together.
            float pulse = 1 + (0.05f * MathF.Sin((t * 3) + i));
            reel[i].anchoredPosition = new Vector2(x - (loop / 2) + (ReelSpacing / 2), 0);
            reel[i].transform.localScale = new Vector3(pulse, pulse, 1);
        }

        for (int i = 0; i < bobbing.Count; i++)
        {
            float phase = (t * 1.6f) + (i * 2.1f);
            // Three stickers stand at -380, 0 and 380. The offset is always added to this fixed
            // home, so no drift builds up from frame to frame.
            Vector2 home = new(-380 + (i * 380), -190);
            bobbing[i].anchoredPosition = home + new Vector2(0, 30 * MathF.Sin(phase));
            bobbing[i].transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.18f * MathF.Sin(phase * 0.7f));
        }

        runtime?.UI.MarkAnimating();
    }

    private void BuildInterstitial(SceneGraph scene, Transform root)
    {
        interstitial = Stretch(scene, root, HouseAdsNames.Interstitial, Vector2.Zero, Vector2.One);
        interstitial.AddComponent(new Image { color = new Color(0.1f, 0.08f, 0.16f, 0.75f) });
        GameObject card = Anchored(scene, interstitial.transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(780, 520), Vector2.Zero);
        Sprite? panel = art("ui/popup-panel");
        // Slicing needs the panel sprite; without it the card is a plain tinted rectangle.
        card.AddComponent(new Image { sprite = panel, type = panel is null ? ImageType.Simple : ImageType.Sliced, color = new Color(1f, 0.98f, 0.93f, 1) });
        interstitialTitle = Anchored(scene, card.transform, "TextTitle", new Vector2(0.5f, 1), new Vector2(640, 80), new Vector2(0, -80))
            .AddComponent(new Text { font = LayoutKit.BoldFont, fontSize = 40, alignment = TextAnchor.MiddleCenter, color = new Color(0.24f, 0.2f, 0.33f, 1), raycastTarget = false });
        // Five slots match the longest picture list in Cards. Their sprites, places and widths are
        // set on each ShowInterstitial.
        for (int i = 0; i < 5; i++)
        {
            GameObject picture = Anchored(scene, card.transform, "Picture" + i.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), new Vector2(120, 240), Vector2.Zero);
            cardPictures.Add(picture.AddComponent(new Image { preserveAspect = true, raycastTarget = false }));
        }

        interstitialClose = CloseButton(scene, card.transform, new Vector2(1, 1), new Vector2(-20, -20)).gameObject;
        interstitialClose.GetComponent<Button>()!.onClick.AddListener(CloseInterstitial);
        interstitial.SetActive(false);
    }

    private void BuildRewarded(SceneGraph scene, Transform root)
    {
        rewarded = Stretch(scene, root, HouseAdsNames.Rewarded, Vector2.Zero, Vector2.One);
        rewarded.AddComponent(new Image { color = new Color(0.17f, 0.19f, 0.42f, 1) });
        Color light = new(1f, 0.97f, 0.88f, 1);
        Anchored(scene, rewarded.transform, "TextTitle", new Vector2(0.5f, 1), new Vector2(900, 90), new Vector2(0, -90))
            .AddComponent(new Text { text = HouseAdsTexts.RewardedTitle, font = LayoutKit.BoldFont, fontSize = 64, alignment = TextAnchor.MiddleCenter, color = light, raycastTarget = false });
        Anchored(scene, rewarded.transform, "TextLine", new Vector2(0.5f, 1), new Vector2(900, 50), new Vector2(0, -160))
            .AddComponent(new Text { text = HouseAdsTexts.RewardedLine, font = LayoutKit.RegularFont, fontSize = 32, alignment = TextAnchor.MiddleCenter, color = light, raycastTarget = false });

        // As wide as one loop of the five cards, with a mask that cuts off what passes its edges.
        GameObject reelHolder = Anchored(scene, rewarded.transform, "Reel", new Vector2(0.5f, 0.5f), new Vector2(1350, 240), new Vector2(0, 10));
        reelHolder.AddComponent(new RectMask2D());
        for (int i = 0; i < 5; i++)
        {
            GameObject card = Anchored(scene, reelHolder.transform, "Card" + i.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), new Vector2(220, 220), Vector2.Zero);
            card.AddComponent(new Image { sprite = art("ui/category-" + i.ToString(CultureInfo.InvariantCulture)), preserveAspect = true, raycastTarget = false });
            reel.Add(card.GetComponent<RectTransform>()!);
        }

        // Animate spaces the stickers for three; a fourth would be placed at 760.
        string[] stickers = ["stickers/05", "stickers/20", "stickers/33"];
        for (int i = 0; i < stickers.Length; i++)
        {
            GameObject sticker = Anchored(scene, rewarded.transform, "Sticker" + i.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), new Vector2(130, 130), Vector2.Zero);
            sticker.AddComponent(new Image { sprite = art(stickers[i]), preserveAspect = true, raycastTarget = false });
            bobbing.Add(sticker.GetComponent<RectTransform>()!);
        }

        GameObject count = Anchored(scene, rewarded.transform, "Countdown", new Vector2(1, 1), new Vector2(130, 130), new Vector2(-95, -95));
        count.AddComponent(new Image { sprite = art("ui/button-round"), color = new Color(1f, 0.8f, 0.3f, 1), raycastTarget = false });
        // Has no text until ShowRewarded calls Animate.
        countdown = Stretch(scene, count.transform, "TextCountdown", Vector2.Zero, Vector2.One)
            .AddComponent(new Text { font = LayoutKit.BoldFont, fontSize = 72, alignment = TextAnchor.MiddleCenter, color = new Color(0.24f, 0.2f, 0.33f, 1), raycastTarget = false });

        CloseButton(scene, rewarded.transform, new Vector2(0, 1), new Vector2(70, -70)).onClick.AddListener(CloseRewarded);

        GameObject track = Anchored(scene, rewarded.transform, "Progress", new Vector2(0.5f, 0), new Vector2(ProgressWidth, 24), new Vector2(0, 60));
        track.AddComponent(new Image { color = new Color(1, 1, 1, 0.25f), raycastTarget = false });
        GameObject fill = Anchored(scene, track.transform, "Fill", new Vector2(0, 0.5f), new Vector2(0, 24), Vector2.Zero);
        progressFill = fill.GetComponent<RectTransform>()!;
        // With the pivot on the left edge, widening the fill in Animate extends it to the right
        // only; the left end stays on the track's start.
        progressFill.pivot = new Vector2(0, 0.5f);
        fill.AddComponent(new Image { color = new Color(1f, 0.8f, 0.3f, 1), raycastTarget = false });
        rewarded.SetActive(false);
    }

    /// <summary>
    /// Returns the button without a listener; the caller adds the one for its own ad.
    /// </summary>
    private Button CloseButton(SceneGraph scene, Transform parent, Vector2 anchor, Vector2 position)
    {
        GameObject go = Anchored(scene, parent, "ButtonClose", anchor, new Vector2(84, 84), position);
        var face = go.AddComponent(new Image { sprite = art("ui/button-round"), color = new Color(0.93f, 0.43f, 0.37f, 1) });
        var button = go.AddComponent(new Button { targetGraphic = face });
        // The icon takes no taps, so they land on the round face beneath it, which belongs to the
        // button.
        Anchored(scene, go.transform, "Icon", new Vector2(0.5f, 0.5f), new Vector2(44, 44), Vector2.Zero)
            .AddComponent(new Image { sprite = art("icons/close"), preserveAspect = true, raycastTarget = false });
        return button;
    }

    /// <summary>
    /// With a zero sizeDelta the rectangle is exactly the area between the two anchors and follows
    /// the parent's size.
    /// </summary>
    private static GameObject Stretch(SceneGraph scene, Transform parent, string name, Vector2 min, Vector2 max)
    {
        GameObject go = scene.Create(name, parent);
        go.AddComponent(new RectTransform { anchorMin = min, anchorMax = max, sizeDelta = Vector2.Zero });
        return go;
    }

    /// <summary>
    /// Both anchors are the same point, so sizeDelta is the actual size and position is an offset
    /// from that point of the parent.
    /// </summary>
    private static GameObject Anchored(SceneGraph scene, Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        GameObject go = scene.Create(name, parent);
        go.AddComponent(new RectTransform { anchorMin = anchor, anchorMax = anchor, sizeDelta = size, anchoredPosition = position });
        return go;
    }
}
