using Microsoft.Extensions.Options;

namespace Quorve.Server;

/// <summary>Refuses to start a node whose "Service" settings cannot work, naming what is wrong.</summary>
internal sealed class ServiceOptionsCheck : IValidateOptions<ServiceOptions>
{
    public ValidateOptionsResult Validate(string? name, ServiceOptions options) =>
        options.Problem() is string problem ? ValidateOptionsResult.Fail(problem) : ValidateOptionsResult.Success;
}
