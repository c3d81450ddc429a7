namespace Nightpark.Engine.Ads;

/// <summary>One house ad's copy: a headline and the line under it.</summary>
public sealed record HouseAdMessage(string Headline, string Line);

/// <summary>
/// The desktop's own ads: a fill arrives after a short real-time delay, and showing puts a
/// full-screen card over the active scene with one of the game's messages, in turn.
/// </summary>
public sealed class HouseAdProvider : IAdProvider
{
    private readonly Action<TimeSpan, Action> _schedule;
    private int _shownCount;

    /// <param name="schedule">Runs an action after a delay (any thread); the default uses the thread pool.</param>
    public HouseAdProvider(TimeSpan? fillDelay = null, Action<TimeSpan, Action>? schedule = null)
    {
        FillDelay = fillDelay ?? TimeSpan.FromSeconds(1);
        _schedule = schedule ?? DefaultSchedule;
    }

    public TimeSpan FillDelay { get; }
    /// <summary>What the cards say, shown in turn; the game supplies them.</summary>
    public IReadOnlyList<HouseAdMessage> Messages { get; init; } = Array.Empty<HouseAdMessage>();
    /// <summary>Seconds before an interstitial can be closed; none by default, a desktop player never waits.</summary>
    public float InterstitialCloseDelay { get; set; }
    /// <summary>Seconds a rewarded video runs before it pays out.</summary>
    public float RewardedLength { get; set; } = 6f;

    public void Load(Ad ad) => _schedule(FillDelay, () => ad.Service.ReportLoaded(ad));

    public void Show(Ad ad)
    {
        var scene = ad.Service.Host.ActiveScene;
        if (scene == null) { ad.Service.ReportClosed(ad, rewarded: false); return; }
        HouseAdCard.Build(scene, ad, this, _shownCount++);
    }

    private static void DefaultSchedule(TimeSpan delay, Action action)
        => _ = Task.Delay(delay).ContinueWith(_ => action(), TaskScheduler.Default);
}
