using Meadow.App.Ads;
using Meadow.App.Content;
using Meadow.App.Layouts;
using Meadow.App.Services;
using Meadow.Platform.Audio;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.IO;
using Meadow.Platform.Prefs;

namespace Meadow.App.Shell;

/// <summary>
/// What the shell's screens are given: the host's services, the packaged content and art (none when the assets
/// folder was not found: the screens then show plain shapes), and the source of chance for "Magic".
/// Made once at start and shared by every scene.
/// </summary>
public sealed class ShellContext
{
    private readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);

    public ShellContext(AppServices services, ResourceStore? store, DevLog log, ShellArt? art = null, PackagedContent? content = null)
    {
        Services = services ?? throw new ArgumentNullException(nameof(services));
        Log = log ?? throw new ArgumentNullException(nameof(log));
        Store = store;
        Content = content ?? (store is null ? null : new PackagedContent(store, log));
        Art = art ?? new ShellArt(store, log);
        Random = services.Random ?? Random.Shared;
    }

    public AppServices Services { get; }

    public DevLog Log { get; }

    public ResourceStore? Store { get; }

    public PackagedContent? Content { get; }

    public ShellArt Art { get; }

    public IPreferenceStore Preferences => Services.Preferences;

    public IAdsProvider Ads => Services.Ads;

    public ISystemOpener Opener => Services.Opener;

    /// <summary>Draws the random picture of "Magic"; tests seed it.</summary>
    public Random Random { get; set; }

    /// <summary>An interstitial is asked for only when ads are on and one is ready.</summary>
    public bool IsInterstitialAvailable => !Services.NoAds && Ads.IsInterstitialAvailable();

    /// <summary>Shows an interstitial when one is ready; true if it did.</summary>
    public bool TryShowInterstitial()
    {
        if (!IsInterstitialAvailable)
        {
            return false;
        }

        Ads.ShowInterstitial();
        return true;
    }

    /// <summary>The packaged sound "sounds/<paramref name="file"/>"; none (reported once) when it cannot be read.</summary>
    public AudioClip? Sound(string file)
    {
        if (clips.TryGetValue(file, out AudioClip? known))
        {
            return known;
        }

        AudioClip? clip = null;
        string path = ContentPaths.Sounds + "/" + file;
        if (Store is null)
        {
            Log.Warning($"sound {path} cannot be read (no packaged assets were found): left silent");
        }
        else
        {
            try
            {
                clip = AudioClip.FromWav(Path.GetFileNameWithoutExtension(file), Store.ReadBytes(path));
            }
            catch (Exception e) when (PackagedContent.IsContentFault(e))
            {
                Log.Warning($"sound {Path.Combine(Store.Root, path)} cannot be read ({e.Message}): left silent");
            }
        }

        clips[file] = clip;
        return clip;
    }
}
