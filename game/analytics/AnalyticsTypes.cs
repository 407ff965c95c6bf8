namespace Zelvaro.Platform.Analytics;

/// <summary>The kinds of ad the analytics services tell apart; sent as text, by member name.</summary>
public enum AdsType
{
    Banner = 0,
    Interstitial = 1,
    RewardedVideo = 2,
}

/// <summary>A user's gender as the analytics services record it.</summary>
public enum Gender
{
    Unknown = 0,
    Female = 1,
    Male = 2,
}

/// <summary>The social networks an analytics event can name; sent as text, by member name.</summary>
public enum SocialNetwork
{
    Facebook = 0,
    VK = 1,
    Instagram = 2,
    Twitter = 3,
    Telegram = 4,
    Unknown = 999,
}
