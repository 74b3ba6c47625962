using Microsoft.Extensions.Time.Testing;

namespace Spectrascan.Tests;

/// <summary>Wall clocks a test sets and turns (set them with UTC moments: the local time is reckoned from the UTC reading).</summary>
internal static class WallClock
{
    /// <summary>A fake wall clock standing at that moment, in a time zone of the moment's offset (its local time reads as given).</summary>
    public static FakeTimeProvider At(DateTimeOffset moment)
    {
        var clock = new FakeTimeProvider(moment.ToUniversalTime());
        clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("test " + moment.Offset, moment.Offset, "test", "test"));
        return clock;
    }
}
