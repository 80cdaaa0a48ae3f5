using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Quorve.Realtime.Contracts;
using Quorve.Server.Grains;
using Quorve.Server.Hubs;

namespace Quorve.Server.Names;

/// <summary>
/// Who a Hello is: the name it gives, held by the installation key it shows (<see cref="INameHoldingGrain"/>).
/// Both hubs stamp the verified name as the user id; a Hello without a key is anonymous, and served only
/// where <see cref="ServiceOptions.AllowAnonymous"/> is on.
/// </summary>
public sealed class PlayerIdentities(IGrainFactory grains, IOptions<ServiceOptions> options)
{
    /// <summary>
    /// The user id of a Hello: the name as the name screen stores it when the key holds it (or it was
    /// free and is now held by it), or a random id that can never equal a name for an anonymous Hello.
    /// Refuses a key of the wrong length, a name the name screen would refuse, a Hello past the join
    /// budget, and a name that another key holds, with <see cref="ErrorCodes.NameHeld"/>.
    /// </summary>
    public async Task<string> Verify(Session session, string? name, byte[]? key)
    {
        ServiceOptions bounds = options.Value;
        if (key is null)
        {
            return bounds.AllowAnonymous
                ? AnonymousId()
                : throw HubGuard.Refused(ErrorCodes.InvalidRequest, "say hello with the player's name and installation key");
        }

        if (key.Length != PlayerNames.KeyBytes)
        {
            throw HubGuard.Refused(ErrorCodes.InvalidRequest, $"the installation key must be {PlayerNames.KeyBytes} bytes");
        }

        string held = Name(name);

        // A Hello asks the cluster's store: it spends a join, so guessing keys for a name costs what joining does.
        if (!session.TryTakeJoin())
        {
            throw HubGuard.Refused(ErrorCodes.RateLimited, "too many hellos; slow down");
        }

        return await grains.GetGrain<INameHoldingGrain>(NameSkeleton.Of(held)).Claim(held, key, bounds.NameHoldDays)
            ? held
            : throw HubGuard.Refused(ErrorCodes.NameHeld, PlayerNames.HeldByAnother);
    }

    /// <summary>
    /// The name as the name screen stores it, or a refusal: 3 to 10 printable characters once trimmed and
    /// put in upper case. A replacement character is what a client's invalid UTF-8 arrives as, and no name
    /// screen types one.
    /// </summary>
    public static string Name(string? name)
    {
        string normal = PlayerNames.Normalize(name ?? "");
        string why = $"the name must be {PlayerNames.MinLength} to {PlayerNames.MaxLength} printable characters";
        if (normal.Length < PlayerNames.MinLength || normal.Contains('\uFFFD', StringComparison.Ordinal))
        {
            throw HubGuard.Refused(ErrorCodes.InvalidRequest, why);
        }

        try
        {
            return HubGuard.Name(normal, PlayerNames.MaxLength, "the name");
        }
        catch (Microsoft.AspNetCore.SignalR.HubException)
        {
            throw HubGuard.Refused(ErrorCodes.InvalidRequest, why);
        }
    }

    // Longer than any name and in lower case, which no name is: an anonymous id never equals a name.
    private static string AnonymousId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
}
