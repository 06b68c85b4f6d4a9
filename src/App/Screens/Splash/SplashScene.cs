using System.Collections;
using Meadow.App.Layouts;
using Meadow.App.Shell;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;

namespace Meadow.App.Screens.Splash;

/// <summary>
/// The first screen: starts the ads, counts the launch, lights the seven steps of "ProgressBar" on a fixed
/// timetable and then loads the main screen, lighting the last step once the load is well under way.
/// </summary>
public sealed class SplashScene : Behaviour
{
    private readonly ShellContext context;

    public SplashScene(ShellContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        this.context = context;
    }

    public int appStartedNumber;
    public AsyncOperation? progress;
    public GameObject? progressBar;
    public Image?[] loadingObjects = [];
    public int myProgress;
    public string sceneToLoad = "";

    protected override void Start()
    {
        context.Ads.Initialize();
        sceneToLoad = SceneNames.MainScene;
        progressBar = gameObject.scene?.AllObjects().FirstOrDefault(o => o.name == SplashNames.ProgressBar);
        int steps = progressBar?.transform.childCount ?? 0;
        loadingObjects = new Image?[steps];
        for (int i = 0; i < steps; i++)
        {
            Image? image = progressBar!.transform.GetChild(i).GetComponent<Image>();
            loadingObjects[i] = image;
            if (image is not null)
            {
                image.enabled = false;
            }
        }

        // A damaged count starts again from nothing rather than wrapping round or staying stuck.
        int stored = StoredValues.Count(context.Preferences, PrefKeys.AppStartedNumber, Log);
        appStartedNumber = context.Preferences.HasKey(PrefKeys.AppStartedNumber) && stored < StoredValues.MaxCount ? stored + 1 : 1;
        context.Preferences.SetInt(PrefKeys.AppStartedNumber, appStartedNumber);

        // Flushed at once: the count must survive a game closed before the main screen.
        context.Preferences.Save();
        StartCoroutine(Loading());
    }

    protected override void Update()
    {
        if (progress is { progress: > 0.7f })
        {
            Light(6);
        }
    }

    // Each wait is measured from the start, not from the frame the last one ended in, so the steps keep to the
    // timetable instead of running late by up to a frame a step.
    private IEnumerator Loading()
    {
        double start = runtime!.time;
        double at = 1;
        yield return Until(start + at);
        while (myProgress < 3)
        {
            Light(myProgress);
            myProgress++;
            at += 0.2;
            yield return Until(start + at);
        }

        at += 1;
        yield return Until(start + at);
        while (myProgress < 6)
        {
            Light(myProgress);
            myProgress++;
            at += 0.3;
            yield return Until(start + at);
        }

        // The main screen fades in from the overlay's cover.
        AnimEvents.arrivingCovered = true;
        progress = runtime!.SceneManager.LoadSceneAsync(sceneToLoad);
        yield return progress;
    }

    private WaitForSeconds Until(double time) => new(Math.Max(0, time - runtime!.Clock.Now));

    private void Light(int step)
    {
        if (step < loadingObjects.Length && loadingObjects[step] is { } image)
        {
            image.enabled = true;
        }
    }
}
