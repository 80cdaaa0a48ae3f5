using System.Security.Cryptography;
using Orleans.Storage;

namespace Quorve.Server.Grains;

public sealed class NameHoldingGrain(
    [PersistentState("holding", NameHoldingGrain.Storage)] IPersistentState<NameHolding> holding,
    ServerClock clock,
    ILogger<NameHoldingGrain> log) : Grain, INameHoldingGrain
{
    /// <summary>The name of the grain storage the holdings live in.</summary>
    public const string Storage = "names";

    private const int SaltBytes = 16;

    // A Hello every few minutes must not write the store every time: the last use is kept to the hour.
    private static readonly TimeSpan s_UseGranularity = TimeSpan.FromHours(1);

    public async Task<bool> Claim(string name, byte[] key, int holdDays)
    {
        try
        {
            return await Decide(name, key, holdDays);
        }
        catch (InconsistentStateException)
        {
            // Another activation (a node that had it before a change of the cluster) wrote first: its
            // holding stands, and this claim is judged against it.
            log.LogInformation("name {Name}: the stored holding changed underneath; reading it again", name);
            await holding.ReadStateAsync();
            return await Decide(name, key, holdDays);
        }
    }

    private async Task<bool> Decide(string name, byte[] key, int holdDays)
    {
        long now = (long)(clock.Now * 1000);
        NameHolding held = holding.State;
        bool free = !holding.RecordExists || held.KeyHash.Length == 0 || now - held.LastUsedMs > TimeSpan.FromDays(holdDays).TotalMilliseconds;
        if (free)
        {
            byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
            holding.State = new NameHolding { Name = name, Salt = salt, KeyHash = Hash(salt, key), LastUsedMs = now };
            await holding.WriteStateAsync();
            return true;
        }

        // Compared in fixed time: how long a refusal takes says nothing of how close a guess was.
        if (!CryptographicOperations.FixedTimeEquals(Hash(held.Salt, key), held.KeyHash))
        {
            return false;
        }

        if (now - held.LastUsedMs >= s_UseGranularity.TotalMilliseconds || held.Name != name)
        {
            held.LastUsedMs = now;
            held.Name = name;
            await holding.WriteStateAsync();
        }

        return true;
    }

    private static byte[] Hash(byte[] salt, byte[] key) => HMACSHA256.HashData(salt, key);
}
