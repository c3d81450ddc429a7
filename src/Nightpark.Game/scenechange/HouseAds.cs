using Nightpark.Engine.Ads;

namespace Nightpark.Game;

/// <summary>The game's own ads on the desktop: what their cards say.</summary>
public static class HouseAds
{
    public static readonly HouseAdMessage[] Messages =
    {
        new("NIGHTPARK", "56 car parks after dark. Can you park them all?"),
        new("RAIN WORLD", "Wet tarmac, mirrored streets. Levels 31 to 56 await."),
        new("GOLD MEDAL", "Collect every star without a scratch to earn the medal."),
    };

    public static HouseAdProvider CreateProvider() => new() { Messages = Messages };
}
