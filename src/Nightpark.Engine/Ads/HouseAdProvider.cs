namespace Nightpark.Engine.Ads;

/// <summary>
/// The desktop's own ads: a fill arrives after a short real-time delay, and showing puts a
/// full-screen card about the game over the active scene.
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
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseDelay { get; set; } = 3f;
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
