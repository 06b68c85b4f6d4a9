using Meadow.Platform.Scene;

namespace Meadow.App.Ads;

/// <summary>Puts the provider's banner at the top of the screen once, and lives across scene loads.</summary>
#pragma warning disable CS8981 // the component's name is the one the design gives it
public sealed class banner : Behaviour
#pragma warning restore CS8981
{
    private readonly IAdsProvider provider;

    public banner(IAdsProvider provider)
    {
        this.provider = provider ?? throw new ArgumentNullException(nameof(provider));
    }

    protected override void Awake() => runtime?.DontDestroyOnLoad(gameObject);

    protected override void Start()
    {
        try
        {
            provider.ShowBanner();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("The banner could not be shown: " + e.Message);
        }
    }
}
