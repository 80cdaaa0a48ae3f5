namespace Quorve.Platform;

/// <summary>A change to the settings store could not be written to disk. The store has kept its earlier value.</summary>
public sealed class SettingsSaveException(string message, Exception inner) : IOException(message, inner);
