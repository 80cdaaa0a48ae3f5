namespace Quorve.Server;

/// <summary>The service's settings, from the "Service" section of the configuration.</summary>
public sealed class ServiceOptions
{
    /// <summary>Application ids the service accepts; empty accepts any.</summary>
    public string[] AppIds { get; set; } = [];
}
