using Engine.Audio.Raylib;

namespace Engine.Tests.Audio;

public sealed class DeviceClockCheckTests
{
    [Theory]
    // seconds since the device opened, frames it asked for at 48 kHz, verdict (null: still watched)
    [InlineData(0.1, 480_000, null)] // even a device far ahead is watched for the whole while
    [InlineData(0.25, 12_000 + 14_400, true)] // real time plus a filled 300 ms buffer
    [InlineData(0.25, 8 * 12_000 + 8 * 4_800, true)] // a device at eight times the rate, its 100 ms buffer filled
    [InlineData(1.0, 48_000, true)]
    [InlineData(0.25, 0, true)] // a device that took nothing yet is not spinning
    [InlineData(0.25, 48_000 * 60, false)] // a minute of sound in a quarter second: nothing blocks it
    [InlineData(2.0, 48_000 * 41, false)]
    public void A_device_runs_ahead_only_when_it_took_far_more_than_real_time(double seconds, long frames, bool? paces)
    {
        var check = new DeviceClockCheck(48000);
        for (var left = frames; left > 0; left -= 1440) check.Took((uint)System.Math.Min(1440, left));

        Assert.Equal(paces, check.PacesItself(TimeSpan.FromSeconds(seconds)));
    }

    [Fact]
    public void Frames_counted_on_another_thread_are_all_seen()
    {
        var check = new DeviceClockCheck(48000);
        // a device thread that never blocks, as ALSA's null device is: it asks for period after period
        var device = new Thread(() =>
        {
            for (var i = 0; i < 100_000; i++) check.Took(1440);
        });
        device.Start();
        device.Join();

        Assert.False(check.PacesItself(TimeSpan.FromSeconds(1)));
        Assert.True(new DeviceClockCheck(48000).PacesItself(TimeSpan.FromSeconds(1)));
    }
}
