/*
 * Tests the lock that guards renames in the action folder, both through RenameLock.Take and
 * through ActionFileSet.Write, which takes it for its own work. Two tests race eight parallel
 * loops and count outcomes in shared counters, to show that holders are alone and that the others
 * are refused. The third has the folder held from outside and checks that the wait ends, on a fake
 * clock, in a refusal that leaves the files as they were. Each test makes a fixture tree current
 * and reloads before it touches the lock.
 */
using Microsoft.Extensions.Time.Testing;
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests;

/// <summary>The lock of a folder's renames, taken by many writers at once: each either holds it alone or is told another editor does.</summary>
[Collection(EditorCollection.Name)]
public class RenameLockTests
{
    [Fact]
    public void Contended_attempts_are_held_alone_or_refused_by_name_never_a_raw_error()
    {
        FixtureTree tree = new FixtureTree().Use();
        Assert.Equal("", ActionSettings.ReLoadAll());
        int refused = 0;
        // Exceptions are collected and asserted after the loop. Thrown inside it, they would end
        // the run early, wrapped in an AggregateException.
        var unexpected = new System.Collections.Concurrent.ConcurrentBag<Exception>();

        Parallel.For(0, 8, _ =>
        {
            // Eight loops of 1500 make 12000 attempts, so that writers do meet; the check on
            // refused fails the test if they never did.
            for (int i = 0; i < 1500; i++)
            {
                try
                {
                    // a set of no files takes the lock, writes its journal, and lets both go
                    ActionFileSet.Write([], _ => { });
                }
                catch (InvalidOperationException e) when (e.Message.Contains("另一个编辑器正在改名", StringComparison.Ordinal))
                {
                    Interlocked.Increment(ref refused);
                }
                catch (Exception e)
                {
                    // Anything but the refusal by name ends up here, such as a raw IOException
                    // from opening the lock file.
                    unexpected.Add(e);
                }
            }
        });

        Assert.Empty(unexpected);
        Assert.True(refused > 0, "the writers never met");
        Assert.False(File.Exists(ActionFileSet.Lock));
        // held by another, it is refused by name
        using (new FileStream(ActionFileSet.Lock, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose))
            Assert.Contains("另一个编辑器正在改名", Assert.Throws<InvalidOperationException>(() => ActionFileSet.Write([], _ => { })).Message);
    }

    [Fact]
    public void Holders_never_overlap_however_many_take_it_at_once()
    {
        FixtureTree tree = new FixtureTree().Use();
        Assert.Equal("", ActionSettings.ReLoadAll());
        // inside is the number of holders at this moment; overlaps counts the entries that found
        // somebody else there.
        int inside = 0, overlaps = 0, held = 0, refused = 0;

        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 500; i++)
            {
                using RenameLock.Held? taken = RenameLock.Take();
                // Take answers null when refused, where Write throws. The using statement accepts
                // null and then disposes nothing.
                if (taken is null)
                {
                    Interlocked.Increment(ref refused);
                    continue;
                }
                Interlocked.Increment(ref held);
                // Increment returns the new value: 1 means alone, 2 means that another holder has
                // not left yet.
                if (Interlocked.Increment(ref inside) != 1)
                    Interlocked.Increment(ref overlaps);
                Thread.SpinWait(200);
                // Must run before the iteration ends, because the using then releases the lock.
                // Counted down any later, the next holder would see 2 without a real overlap.
                Interlocked.Decrement(ref inside);
            }
        });

        Assert.Equal(0, overlaps);
        Assert.True(held > 0 && refused > 0, $"held {held}, refused {refused}: the takers never met");
        Assert.False(File.Exists(ActionFileSet.Lock), "let go, the lock takes its file away");
    }

    /// <summary>A clock that a second passes on at each look, so the wait for a folder another holds ends without real time passing.</summary>
    private static FakeTimeProvider Hurried() => new() { AutoAdvanceAmount = TimeSpan.FromSeconds(1) };

    [Theory]
    [InlineData("another program's flock on the folder")]
    [InlineData("the held lock's file removed")]
    [InlineData("the held lock's file replaced by another")]
    public void A_folder_held_by_another_is_waited_for_a_bounded_time_and_refused_in_the_editors_words(string how)
    {
        FixtureTree tree = new FixtureTree().Use();
        Assert.Equal("", ActionSettings.ReLoadAll());
        string folder = Path.GetDirectoryName(tree.ActionFile("monster_wolf"))!;
        // Each case sets just one of these two, which is why the cleanup disposes both with a null
        // check.
        TestKit.OtherProgramsFlock? other = null;
        RenameLock.Held? held = null;
        // The case is chosen by its text: this prefix means a foreign lock on the folder, and the
        // ending "by another" further down puts a new file where the deleted one was.
        if (how.StartsWith("another program", StringComparison.Ordinal))
            other = new TestKit.OtherProgramsFlock(folder);
        else
        {
            // an editor holds the lock, and something outside takes its file away from under it
            held = RenameLock.Take();
            Assert.NotNull(held);
            File.Delete(ActionFileSet.Lock);
            if (how.EndsWith("by another", StringComparison.Ordinal))
                File.WriteAllText(ActionFileSet.Lock, "");
        }
        FakeTimeProvider clock = Hurried();
        // This look moves the clock on by a second too, so the measured span includes the test's
        // own reading. The upper bound of three times the patience leaves room for that.
        DateTimeOffset started = clock.GetUtcNow();
        byte[] wolf = File.ReadAllBytes(tree.ActionFile("monster_wolf"));
        try
        {
            // The clock is static, so the finally block must restore the system clock even when an
            // assertion fails; later tests would otherwise wait on the hurried one.
            ActionFileSet.Clock = clock;

            var refusal = Assert.Throws<InvalidOperationException>(() => ActionFileSet.Write([(tree.ActionFile("monster_wolf"), "<root/>"u8.ToArray())], _ => { }));

            Assert.StartsWith($"{ActionFileSet.Lock}: the action folder ", refusal.Message);
            Assert.Contains("is locked by another program", refusal.Message);
            Assert.Contains("动作文件夹被其他程序锁定", refusal.Message);
            Assert.InRange(clock.GetUtcNow() - started, Engine.ExclusiveFile.FolderPatience, Engine.ExclusiveFile.FolderPatience * 3);
            // The refusal comes before any writing: the wolf file keeps its bytes, and no set of
            // files is left pending.
            Assert.Equal(wolf, File.ReadAllBytes(tree.ActionFile("monster_wolf")));
            Assert.False(ActionFileSet.Pending);
        }
        finally
        {
            ActionFileSet.Clock = TimeProvider.System;
            // Both holders are released before the last Take, which runs on the system clock again
            // and has to succeed.
            other?.Dispose();
            held?.Dispose();
        }
        // let go, the folder is the next editor's at once
        using (RenameLock.Held? next = RenameLock.Take())
            Assert.NotNull(next);
    }
}
