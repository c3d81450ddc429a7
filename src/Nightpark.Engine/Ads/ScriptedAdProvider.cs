namespace Nightpark.Engine.Ads;

/// <summary>Ads that do exactly what a test says: fill at once, never, or on demand; close early, pay out, or wait.</summary>
public sealed class ScriptedAdProvider : IAdProvider
{
    public enum FillMode { Immediate, Never, OnDemand }
    public enum ShowOutcome { PayOut, CloseEarly, StayOpen }

    private readonly List<Ad> _loading = new();

    public FillMode Fill { get; set; } = FillMode.Immediate;
    public ShowOutcome Outcome { get; set; } = ShowOutcome.PayOut;

    /// <summary>Every ad asked to load, oldest first.</summary>
    public List<Ad> Requested { get; } = new();
    /// <summary>Every ad put on screen, oldest first.</summary>
    public List<Ad> Shown { get; } = new();

    public void Load(Ad ad)
    {
        Requested.Add(ad);
        switch (Fill)
        {
            case FillMode.Immediate: ad.Service.ReportLoaded(ad); break;
            case FillMode.OnDemand: _loading.Add(ad); break;
            case FillMode.Never: break;
        }
    }

    public void Show(Ad ad)
    {
        Shown.Add(ad);
        if (Outcome == ShowOutcome.PayOut) ad.Service.ReportClosed(ad, rewarded: true);
        else if (Outcome == ShowOutcome.CloseEarly) ad.Service.ReportClosed(ad, rewarded: false);
    }

    /// <summary>Fills every ad waiting under <see cref="FillMode.OnDemand"/>.</summary>
    public void FillWaiting()
    {
        foreach (var ad in _loading) ad.Service.ReportLoaded(ad);
        _loading.Clear();
    }

    /// <summary>Closes the ad left open under <see cref="ShowOutcome.StayOpen"/>.</summary>
    public void CloseShowing(AdsService service, bool rewarded)
    {
        if (service.Showing is { } ad) service.ReportClosed(ad, rewarded);
    }
}
