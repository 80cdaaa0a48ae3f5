namespace Quorve.Platform;

/// <summary>Where and as what the app connects to the room and chat services.</summary>
public sealed record ServiceSettings(string Address, string AppId, string AppVersion, string Region = "");
