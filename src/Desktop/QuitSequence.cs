using Zumvo.Engine;

namespace Zumvo.Desktop;

/// <summary>
/// The end of a run, the same whatever asked for it (the window's close button, a quit signal, the app, --quit-after):
/// the app hears that it is quitting, so a round in progress reports its end; frames then run for at most
/// <see cref="DrainSeconds"/> of real time until no API request is pending, so that report reaches the server; the
/// preferences are saved and the server stops.
/// </summary>
internal static class QuitSequence
{
    /// <summary>Real seconds that pending API requests are given to finish at quit.</summary>
    public const double DrainSeconds = 2;

    /// <summary>Ends the run of <paramref name="world"/>; <paramref name="frame"/> runs one frame without drawing.</summary>
    public static void Run(World world, Action frame, IRealClock clock)
    {
        try
        {
            Hall.Of(world)?.AppQuitting();
        }
        catch (Exception e)
        {
            Log.Error($"the app failed while quitting ({e.GetType().Name}: {e.Message}); saving and stopping anyway");
        }
        var web = WebRequestManager.Of(world);
        if (!Drain(() => web is { IsBusy: true }, frame, clock, DrainSeconds))
        {
            Log.Warning($"quitting with API requests still pending after {DrainSeconds} s; they are dropped");
        }
        world.GetService<IPreferences>()?.Save();
        AppComposition.Server?.Dispose();
        AppComposition.StopAgreementPages();
    }

    /// <summary>Runs <paramref name="frame"/> while <paramref name="pending"/> holds, for at most <paramref name="seconds"/>
    /// of <paramref name="clock"/>; true when nothing is pending at the end.</summary>
    internal static bool Drain(Func<bool> pending, Action frame, IRealClock clock, double seconds)
    {
        var deadline = clock.Now + seconds;
        while (pending())
        {
            if (clock.Now >= deadline) return false;
            frame();
        }
        return true;
    }
}
