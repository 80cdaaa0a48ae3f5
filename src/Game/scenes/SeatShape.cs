using System.Numerics;
using Quorve.Platform;

namespace Quorve.Game.Scenes;

/// <summary>Where the avatar, title and dice sit inside a seat panel.</summary>
internal sealed record SeatShape(Vector2 AvatarAt, float AvatarSize, RectF TitleRect, float TitleSize, Vector2 DiceAt, float DiceSize)
{
    /// <summary>The offline table's panels of 255 x 120.</summary>
    public static SeatShape Offline { get; } = new(new Vector2(18, 22), 76, new RectF(104, 14, 60, 30), 20, new Vector2(166, 22), 76);
}
