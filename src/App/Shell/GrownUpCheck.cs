using Meadow.App.Layouts;
using Meadow.App.Services;
using Meadow.Platform.Net;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Events;

namespace Meadow.App.Shell;

/// <summary>
/// The check before the game leaves for a web page: a grown-up presses and holds the button for two seconds
/// (a bar fills meanwhile; letting go early empties it). A tap, a key or a child's quick presses do not pass it.
/// Passed, the page opens through the system's opener and the pop-up closes; when nothing could open it, a message
/// tells the grown-up so, with the address.
/// </summary>
public sealed class GrownUpCheck : Behaviour
{
    public const double HoldSeconds = 2.0;
    public const string NotOpenedTitle = "Page not opened";
    public const string NotOpenedMessage = "This computer could not open the web page:\n";

    private readonly ShellContext context;

    public GrownUpCheck(ShellContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        this.context = context;
    }

    public PressAndHold? holdButton;

    /// <summary>Stretched from nothing to the button's width as the hold goes on.</summary>
    public RectTransform? fill;

    /// <summary>The address opened when the check is passed; none while nothing was asked.</summary>
    public string? pendingUrl { get; private set; }

    public void Ask(string url)
    {
        pendingUrl = url;
        SetFill(0);
    }

    protected override void OnDisable()
    {
        pendingUrl = null;
        SetFill(0);
    }

    protected override void Update()
    {
        double held = holdButton?.HeldSeconds ?? 0;
        SetFill((float)Math.Min(1, held / HoldSeconds));
        if (held > 0)
        {
            runtime?.UI.MarkAnimating();
        }

        if (held < HoldSeconds || pendingUrl is null)
        {
            return;
        }

        string url = pendingUrl;
        pendingUrl = null;
        holdButton!.Release();
        bool opened;
        if (WebAddress.TryParse(url, out Uri uri))
        {
            SystemResult result = context.Opener.OpenUrl(uri.AbsoluteUri);
            opened = result.Succeeded;
            if (!opened)
            {
                Log.Warning("Not opened: " + uri.AbsoluteUri + " (" + result.Detail + ")");
            }
        }
        else
        {
            opened = false;
            Log.Warning("Not opened, not an http or https address: " + url);
        }

        MenuManager? manager = gameObject.scene?.Find(PopUpNames.Canvas)?.GetComponent<MenuManager>();
        if (opened || manager is null)
        {
            manager?.ClosePopUpMenu(gameObject);
            return;
        }

        // The grown-up held on and nothing opened: say so. The check goes at once, so the message is the pop-up
        // on top and the back key answers it.
        manager.StopHidePopUp(gameObject);
        gameObject.SetActive(false);
        manager.ShowPopUpMessageTitleText(NotOpenedTitle);
        manager.ShowPopUpMessageCustomMessageText(NotOpenedMessage + url);
    }

    private void SetFill(float fraction)
    {
        if (fill is not null)
        {
            fill.anchorMax = new System.Numerics.Vector2(fraction, fill.anchorMax.Y);
        }
    }
}

/// <summary>A button that counts how long the left button or a finger has been held on it.</summary>
public sealed class PressAndHold : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private double pressedAt = double.NaN;

    /// <summary>Seconds of the runtime's clock since the press, or 0 when not held.</summary>
    public double HeldSeconds => double.IsNaN(pressedAt) || runtime is null ? 0 : runtime.time - pressedAt;

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == InputButton.Left)
        {
            pressedAt = runtime?.time ?? double.NaN;
        }
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    public void OnPointerExit(PointerEventData eventData) => Release();

    public void Release() => pressedAt = double.NaN;

    protected override void OnDisable() => Release();
}
