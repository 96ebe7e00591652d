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
        var unexpected = new System.Collections.Concurrent.ConcurrentBag<Exception>();

        Parallel.For(0, 8, _ =>
        {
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
}
