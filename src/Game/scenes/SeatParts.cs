using Quorve.Platform;

namespace Quorve.Game.Scenes;

/// <summary>What a seat panel is made of, for the table and game manager to show and fill.</summary>
internal sealed record SeatParts(GameObject Panel, Image Avatar, Image Ring, Image Face, GameObject Rolling, GameObject GoMarker, Label Title);
