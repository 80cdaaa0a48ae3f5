namespace Mervane;

/// <summary>The stored balance entry cannot be decoded. The entry is left as it is.</summary>
public sealed class BalanceReadException(string message) : Exception(message);
