namespace Quorve.Platform.Ads;

/// <summary>What the ad network says the viewer earned.</summary>
public sealed class Reward(double amount, string type) : EventArgs
{
    public double Amount { get; } = amount;

    public string Type { get; } = type;
}
