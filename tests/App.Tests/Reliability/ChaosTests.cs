using System.Diagnostics;
using System.Globalization;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Xunit.Abstractions;

namespace Meadow.App.Tests.Reliability;

/// <summary>
/// Random use of the whole game from a seed (see <see cref="ChaosRun"/>). The short run is part of every test run;
/// MEADOW_CHAOS_MINUTES=n runs seeds one after another until n minutes of game time have passed, and
/// MEADOW_CHAOS_SEED (with MEADOW_CHAOS_ACTIONS) replays one seed as a failure names it.
/// </summary>
[Collection(GlobalStateCollection.Name)]
[Trait("Category", "Chaos")]
public sealed class ChaosTests(ITestOutputHelper output)
{
    private const int ShortActions = 2500;

    // Each seed of the long run plays this much game time: long enough for deep histories and many visits.
    private const double SeedSeconds = 20 * 60;

    public static TheoryData<int> ShortSeeds() => [1, 2, 3, 4, 5, 6];

    [Theory]
    [MemberData(nameof(ShortSeeds))]
    public void Random_use_keeps_the_game_working(int seed)
    {
        if (Environment.GetEnvironmentVariable("MEADOW_CHAOS_SEED") is not null || Environment.GetEnvironmentVariable("MEADOW_CHAOS_MINUTES") is not null)
        {
            // The replay and the long run below stand in for the short one.
            return;
        }

        (_, HashSet<string> reached) = Run(seed, ShortActions, double.PositiveInfinity);

        // A run that never left the splash or never painted would prove little.
        Assert.Superset(new HashSet<string> { SceneNames.Splash, SceneNames.MainScene, SceneNames.Selection, SceneNames.Gameplay, SceneNames.Pictures }, reached);
    }

    [Fact]
    public void A_seed_replays_or_the_long_run_goes_on_for_its_minutes()
    {
        if (Environment.GetEnvironmentVariable("MEADOW_CHAOS_SEED") is { } seedText)
        {
            int actions = int.TryParse(Environment.GetEnvironmentVariable("MEADOW_CHAOS_ACTIONS"), CultureInfo.InvariantCulture, out int a) ? a : ShortActions;
            Run(int.Parse(seedText, CultureInfo.InvariantCulture), actions, double.PositiveInfinity);
            return;
        }

        if (!double.TryParse(Environment.GetEnvironmentVariable("MEADOW_CHAOS_MINUTES"), CultureInfo.InvariantCulture, out double minutes))
        {
            return;
        }

        // The long run's seeds are apart from the short run's; each plays twenty minutes of game time. A failing
        // seed does not stop the others: every failure is listed at the end.
        var wall = Stopwatch.StartNew();
        var failures = new List<string>();
        double total = 0;
        int seeds = 0, actionsDone = 0;
        for (int seed = 1000; total < minutes * 60; seed++)
        {
            seeds++;
            try
            {
                ChaosSummary s = Run(seed, int.MaxValue, Math.Min(SeedSeconds, (minutes * 60) - total)).Summary;
                total += s.GameSeconds;
                actionsDone += s.Actions;
            }
            catch (ChaosFailure f)
            {
                failures.Add(f.Message);
                output.WriteLine(f.Message);
                total += SeedSeconds;
            }
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"long run: {seeds} seeds, {actionsDone} actions in the seeds that passed, {total / 60:0.0} min of game time in {wall.Elapsed.TotalMinutes:0.0} min, {failures.Count} failed"));
        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures));
    }

    private (ChaosSummary Summary, HashSet<string> Reached) Run(int seed, int actions, double gameSeconds)
    {
        var wall = Stopwatch.StartNew();
        using var run = new ChaosRun(seed);
        ChaosSummary s = run.Run(actions, gameSeconds);
        string[] popUps = [.. run.Reached.Select(PopUpOf).OfType<string>().Distinct().Order(StringComparer.Ordinal)];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"seed {s.Seed}: {s.Actions} actions, {s.GameSeconds:0} s of game time, {wall.Elapsed.TotalSeconds:0.0} s wall; {s.PaintingChecks} canvas checks, {s.StepChecks} steps met again by undo or redo, {s.RoundTrips} undo round trips, {s.MainVisits} main visits, memory {s.FirstMainBytes / 1024} -> {s.LastMainBytes / 1024} KiB (peak {s.PeakMainBytes / 1024}); pop-ups pressed: {string.Join(", ", popUps)}"));
        return (s, run.Reached);
    }

    // "Gameplay Canvas/PopUps/PopUpDialog/..." and "Gameplay HouseAds/Rewarded/..." name the pop-up pressed.
    private static string? PopUpOf(string reached)
    {
        string[] parts = reached.Split(' ', 2);
        if (parts.Length < 2)
        {
            return null;
        }

        string[] path = parts[1].Split('/');
        return path.Length > 2 && path[1] == "PopUps" ? path[2] : path.Length > 1 && path[0] == "HouseAds" ? "HouseAds/" + path[1] : null;
    }
}
