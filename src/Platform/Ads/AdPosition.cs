/*
 * Picks the screen edge a banner strip is laid against.
 */
namespace Quorve.Platform.Ads;

public enum AdPosition
{
    Bottom,
    Top,
}
