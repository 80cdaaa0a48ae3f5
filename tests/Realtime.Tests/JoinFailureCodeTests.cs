using Quorve.Platform;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Tests;

/// <summary>The app tells a full table from a missing one by the codes the service refuses joins with.</summary>
public sealed class JoinFailureCodeTests
{
    [Fact]
    public void The_app_reads_the_join_refusals_by_the_codes_the_service_sends()
    {
        Assert.Equal(ErrorCodes.GameFull, JoinFailures.GameFull);
        Assert.Equal(ErrorCodes.GameClosed, JoinFailures.GameClosed);
        Assert.Equal(ErrorCodes.GameDoesNotExist, JoinFailures.GameDoesNotExist);
    }
}
