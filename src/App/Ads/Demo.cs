using Meadow.Platform.Graphics;
using Meadow.Platform.Net;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;

namespace Meadow.App.Ads;

/// <summary>
/// The cross-promotion tile: when it starts it downloads the promotion record and then the picture it names
/// (<see cref="PromoDownload"/>); the tile <see cref="MyAd"/> is shown with the picture when both arrived, hidden when
/// the picture could not be had, and left as the layout made it when the record could not. A tap opens the promoted
/// link after the grown-up check. The newest tile is the registered one; each start downloads afresh.
/// </summary>
public sealed class Demo : Behaviour
{
    /// <summary>The tile of the screen shown last.</summary>
    public static Demo? instance;

    public RawImage? uiRawImage1;
    public GameObject? MyAd;
    public string jsonURL = Settings.PromoJsonUrl;

    /// <summary>The page a tap opens.</summary>
    public string linkURL = Settings.PromoLinkUrl;

    /// <summary>Downloads; none leaves the tile as the layout made it.</summary>
    public IHttpGet? http;

    /// <summary>Opens the address it is given once a grown-up has passed the check; none means the link is never opened.</summary>
    public Action<string>? openAfterGrownUpCheck;

    /// <summary>What the last download came to, once it has.</summary>
    public PromoResult? result { get; private set; }

    protected override void Awake() => instance = this;

    protected override void Start() => GetData(jsonURL);

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Downloads the record at <paramref name="url"/> and then its picture into <see cref="uiRawImage1"/>.</summary>
    public void GetData(string url)
    {
        if (http is null)
        {
            Log.Info("No downloads: the cross-promotion tile stays as it is");
            return;
        }

        new PromoDownload(http, Log).Start(url, Apply);
    }

    /// <summary>The tile's tap: the grown-up check, then the promoted link in the browser.</summary>
    public void LinkMyAd()
    {
        if (openAfterGrownUpCheck is null)
        {
            Log.Warning("The cross-promotion link needs a grown-up check; none is set, so it stays closed");
            return;
        }

        openAfterGrownUpCheck(linkURL);
    }

    private void Apply(PromoResult outcome)
    {
        // The screen may have gone while the downloads ran.
        if (gameObject is null || gameObject.destroyed)
        {
            return;
        }

        result = outcome;
        switch (outcome.Outcome)
        {
            case PromoOutcome.Shown when outcome.Picture is { } picture:
                var texture = new Texture2D(picture.width, picture.height, "promo")
                {
                    filterMode = FilterMode.Bilinear,
                    wrapMode = TextureWrapMode.Clamp,
                };
                texture.LoadRawTextureData(picture.rgba);
                texture.Apply();
                if (uiRawImage1 is not null)
                {
                    uiRawImage1.texture = texture;
                }

                MyAd?.SetActive(true);
                break;
            case PromoOutcome.PictureFailed:
                MyAd?.SetActive(false);
                break;
        }
    }
}
