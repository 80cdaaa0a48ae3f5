namespace Quorve.Platform.Ads;

/// <summary>A request for an ad; the app sends empty ones.</summary>
public sealed class AdRequest;
