using Engine;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.App;

/// <summary>The packaged data's lock: a packing another program holds is waited for on the clock given, told once, and given up on by name.</summary>
public sealed class PackagedLockTests : IDisposable
{
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("packaged-lock-");

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Packaged => Path.Combine(_scratch.FullName, "packaged");

    [Fact]
    public void A_packing_another_holds_past_the_patience_is_refused_by_name_once_the_clock_has_moved_so_far()
    {
        using var other = ExclusiveFile.TryOpen(Packaged + ".lock");
        Assert.NotNull(other);
        // a minute passes at each look: the five minutes' wait is over in a few looks, and no real minute passes
        var clock = new FakeTimeProvider { AutoAdvanceAmount = TimeSpan.FromMinutes(1) };
        var started = clock.GetUtcNow();
        using var log = new LogScope();

        var refused = Assert.Throws<IOException>(() => PackagedLock.Take(Packaged, clock));

        Assert.Equal("The packaged data " + Packaged + " has been packed by another program for 5 minutes; " + Packaged + ".lock stays locked.", refused.Message);
        Assert.InRange(clock.GetUtcNow() - started, PackagedLock.Patience, PackagedLock.Patience * 3);
        var told = Assert.Single(log.Entries);
        Assert.Equal("[Content] Waiting for another program that packs " + Packaged, told.Message);
    }

    [Fact]
    public void A_packing_nobody_holds_is_taken_at_once_and_held_until_let_go()
    {
        using var log = new LogScope();
        using (var held = PackagedLock.Take(Packaged, new FakeTimeProvider()))
        {
            Assert.Null(ExclusiveFile.TryOpen(Packaged + ".lock"));
            Assert.Empty(log.Entries);
        }
        using var again = ExclusiveFile.TryOpen(Packaged + ".lock");
        Assert.NotNull(again);
    }
}
