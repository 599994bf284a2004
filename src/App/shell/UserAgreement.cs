using Zumvo.Engine;

/// <summary>
/// The user agreement's answer in a world, asked once and remembered in the stored preferences ("Agreen"). Whatever
/// creates, stores or sends the player's data (the server, the sign-in, requests, the device id) is handed to
/// <see cref="WhenAccepted"/> and runs only once the agreement is accepted: at once when it was before, else when
/// the player agrees, in the order it was handed over. The host may hold these actions back for a while (<see cref="Hold"/>:
/// the first page is drawn before the services start); held ones run, in the same order, when the hold ends. One per world
/// (<see cref="Of"/>). Main thread only.
/// </summary>
public sealed class UserAgreement
{
    /// <summary>Stored-preferences key of the accepted agreement (1).</summary>
    public const string AgreedKey = "Agreen";

    private readonly World world;
    private readonly List<(Action Action, Component? Owner)> waiting = [];
    private bool accepted;
    private int holds;

    private UserAgreement(World world) => this.world = world;

    /// <summary>The agreement of <paramref name="world"/> (made and registered on first use).</summary>
    public static UserAgreement Of(World world) => world.GetOrAddService(() => new UserAgreement(world));

    /// <summary>True once the agreement is accepted, in this run or stored from an earlier one.</summary>
    public bool IsAccepted => accepted || (world.GetService<IPreferences>()?.GetInt(AgreedKey) ?? 0) != 0;

    /// <summary>Runs <paramref name="action"/> now when the agreement is accepted, else when it is; an action whose
    /// <paramref name="owner"/> was destroyed by then is dropped.</summary>
    public void WhenAccepted(Action action, Component? owner = null)
    {
        if (IsAccepted && holds == 0) action();
        else waiting.Add((action, owner));
    }

    /// <summary>Holds back the actions handed to <see cref="WhenAccepted"/> until the returned hold is released (once;
    /// later releases do nothing). Acceptance is still stored at once; the actions run when the last hold ends.</summary>
    public Action Hold()
    {
        holds++;
        var released = false;
        return () =>
        {
            if (released) return;
            released = true;
            holds--;
            if (holds == 0 && IsAccepted) RunWaiting();
        };
    }

    /// <summary>Stores the acceptance and runs the waiting actions in order; a failing one is logged and the rest still run.</summary>
    public void Accept()
    {
        if (IsAccepted) return;
        accepted = true;
        if (world.GetService<IPreferences>() is { } prefs)
        {
            prefs.SetInt(AgreedKey, 1);
            prefs.Save();
        }
        else
        {
            Log.Warning("user agreement: no stored preferences; it is asked again at the next start");
        }
        Log.Info("user agreement accepted");
        if (holds == 0) RunWaiting();
    }

    private void RunWaiting()
    {
        var due = waiting.ToArray();
        waiting.Clear();
        foreach (var (action, owner) in due)
        {
            if (owner is { Destroyed: true }) continue;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error("user agreement: a service waiting for it failed to start: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }
}
