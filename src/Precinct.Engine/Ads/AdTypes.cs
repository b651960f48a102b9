using System.Numerics;

namespace Precinct.Engine.Ads;

/// <summary>The formats the simulated networks serve.</summary>
public enum AdFormat { Banner, MediumRectangle, Interstitial, Rewarded, RewardedInterstitial, AppOpen, Native }

/// <summary>A banner's size in density-independent points; the overlay scales points to the screen.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard strip.</summary>
    public static readonly AdSize Banner = new(320, 50);

    /// <summary>The medium rectangle.</summary>
    public static readonly AdSize MediumRectangle = new(300, 250);
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, BottomLeft }

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>What a load asks for. A test network ignores the keywords but keeps them for inspection.</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();

    public AdRequest AddKeyword(string keyword)
    {
        Keywords.Add(keyword);
        return this;
    }
}

/// <summary>Why a load or a show did not happen. <see cref="ToString"/> is the form written to logs.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;
    public const int AlreadyShowing = 4;
    public const int NotReady = 5;

    public override string ToString() => $"Code: {Code}, Message: {Message}";
}

/// <summary>What a rewarded ad grants when watched to the end.</summary>
public readonly record struct Reward(string Type, double Amount);

/// <summary>What an impression earned; a test network earns nothing.</summary>
public readonly record struct AdValue(string CurrencyCode, long ValueMicros);

/// <summary>A screen rectangle in pixels, origin bottom-left.</summary>
public readonly record struct ScreenRect(Vector2 Min, Vector2 Max)
{
    public Vector2 Size => Max - Min;
    public Vector2 Center => (Min + Max) / 2f;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
}
