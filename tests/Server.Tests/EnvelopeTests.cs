/*
 * Checks which timestamp ParseWrapper files an event under, calling it directly without a server.
 * The order is the message's creation time, then the envelope's send time, then the arrival time,
 * each used only if it is plausible.
 */
using Server.Warehouse;

namespace Server.Tests;

public sealed class EnvelopeTests
{
    private const long Now = 1_766_500_000_000;      // arrival time
    private const long Sent = 1_766_400_000_000;     // envelope clientSendTime

    [Theory]
    [InlineData(1_766_300_000_000L, 1_766_300_000_000L)] // the message's own creation time
    [InlineData(0L, Sent)]                               // unset: the send time
    [InlineData(86_400_000L, Sent)]                      // a device clock in 1970
    [InlineData(Now + 5 * 86_400_000L, Sent)]            // days in the future
    public void Events_are_filed_under_a_plausible_time(long created, long expected)
    {
        // Sent lies 100,000,000 ms before Now, and the accepted creation time another 100,000,000
        // before that, so each possible source gives a different result.
        var ev = Envelopes.ParseWrapper(Messages.Wrapper($"{{\"uuid\":\"u\",\"clientCreateDate\":{created},\"appVersion$\":\"2.1\",\"deviceId\":\"d\"}}", "e", Sent), "batch", Now);
        Assert.Equal(expected, ev.EventTimeMs);
        Assert.Equal(("2.1", "d", Sent), (ev.AppVersion, ev.DeviceId, ev.ClientSendTime));
    }

    [Fact]
    public void Without_any_plausible_client_time_the_arrival_time_is_used()
    {
        var ev = Envelopes.ParseWrapper(Messages.Wrapper("{\"uuid\":\"u\"}", "e", 0), "single", Now);
        Assert.Equal(Now, ev.EventTimeMs);
    }
}
