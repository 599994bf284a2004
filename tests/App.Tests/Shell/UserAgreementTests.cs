/*
 * Checks when UserAgreement runs the services handed to WhenAccepted. A callback has to wait for
 * two things, the user's acceptance and the end of any hold, and the tests bring these about in
 * different orders. Each callback writes to a list or counter, which shows both whether it ran and
 * in which order.
 */
using Zumvo.Engine;

namespace Zumvo.Tests.Shell;

public sealed class UserAgreementTests
{
    private readonly TestWorld w = new();
    private readonly SavingPreferences prefs = new();

    public UserAgreementTests() => w.World.SetService<IPreferences>(prefs);

    private UserAgreement Agreement => UserAgreement.Of(w.World);

    [Fact]
    public void WaitingServicesRunOnlyOnAcceptanceInTheirOrderAndAFailingOneDoesNotStopTheRest()
    {
        var ran = new List<string>();
        // This owner is destroyed before the acceptance, so its callback must be skipped, while
        // the callback with a living owner still runs.
        var gone = w.Add<Owner>();
        Agreement.WhenAccepted(() => ran.Add("server"));
        Agreement.WhenAccepted(() => throw new InvalidOperationException("broken"));
        Agreement.WhenAccepted(() => ran.Add("destroyed page"), gone);
        Agreement.WhenAccepted(() => ran.Add("labels"), w.Add<Owner>());
        w.World.Destroy(gone.GameObject);
        w.Step();
        Assert.Empty(ran);
        Assert.Equal(0, prefs.Saves);

        using var log = Log.Capture();
        Agreement.Accept();
        // The second acceptance must neither run the services again nor save again, which the list
        // and the save count show.
        Agreement.Accept();

        Assert.Equal(["server", "labels"], ran);
        // The exception ends up in the log instead of reaching the caller of Accept.
        Assert.True(log.Contains("broken"));
        Assert.Equal(1, prefs.GetInt(UserAgreement.AgreedKey));
        Assert.Equal(1, prefs.Saves);
    }

    [Fact]
    public void AnAgreementStoredInAnEarlierRunLetsServicesStartAtOnce()
    {
        prefs.SetInt(UserAgreement.AgreedKey, 1);
        var ran = 0;
        Agreement.WhenAccepted(() => ran++);
        Assert.Equal(1, ran);
        Assert.True(Agreement.IsAccepted);
    }

    // The host holds the services until its first page is drawn: the server, handed over first, starts before the
    // lobby's requests, also when those were handed over while it was held.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HeldServicesRunInTheirOrderWhenTheHoldEnds(bool storedBefore)
    {
        // Acceptance comes either from the stored value or during the hold. In both cases
        // IsAccepted is already true while the callbacks are still waiting.
        if (storedBefore) prefs.SetInt(UserAgreement.AgreedKey, 1);
        var ran = new List<string>();
        var release = Agreement.Hold();
        Agreement.WhenAccepted(() => ran.Add("server"));
        Agreement.WhenAccepted(() => ran.Add("token check"), w.Add<Owner>());
        if (!storedBefore) Agreement.Accept();
        Assert.Empty(ran);
        Assert.True(Agreement.IsAccepted);

        release();
        // Releasing twice has no further effect; a second run would put duplicates into the list.
        // A service handed over afterwards runs at once, hence "labels" comes last.
        release();
        Agreement.WhenAccepted(() => ran.Add("labels"));

        Assert.Equal(["server", "token check", "labels"], ran);
    }

    [Fact]
    public void AHoldEndingBeforeTheAgreementRunsNothing()
    {
        var ran = 0;
        var release = Agreement.Hold();
        Agreement.WhenAccepted(() => ran++);
        release();
        Assert.Equal(0, ran);

        Agreement.Accept();
        Assert.Equal(1, ran);
    }

    /// <summary>
    /// Counts the saves, so a test can tell a value that was merely set from one that was saved.
    /// </summary>
    private sealed class SavingPreferences : MemoryPreferences
    {
        public int Saves { get; private set; }

        public override bool Save()
        {
            Saves++;
            return true;
        }
    }
}
