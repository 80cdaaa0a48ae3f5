namespace Quorve.Platform.Ads;

public enum AdSize
{
    /// <summary>The standard banner strip.</summary>
    Banner,
}
