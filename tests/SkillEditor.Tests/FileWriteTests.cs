/*
 * Checks that byte edits reach a file correctly, both for an ordinary file and for one with a
 * second hard link. The cases are kept in a table by name, and both tests run them twice: once
 * with the file's bytes handed over and once with null, so that they come from the file. The first
 * test expects no leftover copy in the folder; the second expects the same inode and the same
 * bytes under both names.
 */
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests;

/// <summary>
/// Edits put in a file's bytes: through a copy that takes the file's place, or, for a file with another link, in
/// place through its one inode; either way every name of the file holds the edited bytes and nothing else changes.
/// </summary>
public class FileWriteTests
{
    /// <summary>
    /// Plain ASCII, so an index into this string is also the byte offset in the UTF-8 file; the
    /// edits below rely on that.
    /// </summary>
    private const string Original = "<root>\n  <speed>1.5</speed>\n  <name>knight</name>\n</root>\n";

    /// <summary>
    /// Finds the wanted occurrence, 0 being the first, and turns it into a start and an exclusive
    /// end. The "1.5" begins at offset 16, so replacing it gives the range 16 to 19. The text must
    /// occur, since a failed search leaves -1.
    /// </summary>
    private static ByteEdit Edit(string of, string by, int occurrence = 0)
    {
        int at = -1;
        for (int i = 0; i <= occurrence; i++)
            at = Original.IndexOf(of, at + 1, StringComparison.Ordinal);
        return new ByteEdit(at, at + of.Length, System.Text.Encoding.UTF8.GetBytes(by));
    }

    /// <summary>The edits, and the text they make.</summary>
    private static readonly Dictionary<string, (ByteEdit[] Edits, string Expected)> s_cases = new()
    {
        ["two of one length"] = ([Edit("1.5", "2.5"), Edit("knight", "squire")], Original.Replace("1.5", "2.5").Replace("knight", "squire")),
        ["one longer, one shorter"] = ([Edit("1.5", "1.75"), Edit("knight", "kn")], Original.Replace("1.5", "1.75").Replace("knight", "kn")),
        ["the first byte and the last"] = ([new ByteEdit(0, 1, "<"u8.ToArray()), new ByteEdit(Original.Length, Original.Length, "<!-- end -->"u8.ToArray())], Original + "<!-- end -->"),
        ["a cut to the end"] = ([new ByteEdit(Original.IndexOf("  <name>", StringComparison.Ordinal), Original.Length, "</root>\n"u8.ToArray())], "<root>\n  <speed>1.5</speed>\n</root>\n"),
    };

    /// <summary>
    /// Only the names are passed to the theories, which look up the edits and the expected text
    /// themselves; the test list then shows readable names.
    /// </summary>
    public static TheoryData<string> Cases => [.. s_cases.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_edits_are_made_from_the_files_bytes_or_the_bytes_given(string what)
    {
        (ByteEdit[] edits, string expected) = s_cases[what];
        foreach (bool given in new[] { false, true })
        {
            string file = Path.Combine(TestRunFolder.NewFolder("filewrite"), "a.xml");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, Original);

            // Null makes Replace take the bytes from the file itself.
            FileWrite.Replace(file, edits, given ? File.ReadAllBytes(file) : null);

            Assert.True(expected == File.ReadAllText(file), $"{what}, bytes given: {given}");
            // One file in the folder means the temporary copy was moved into place or removed.
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!));
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_file_with_another_link_takes_the_edits_in_place_seen_by_both_names(string what)
    {
        (ByteEdit[] edits, string expected) = s_cases[what];
        foreach (bool given in new[] { false, true })
        {
            string folder = TestRunFolder.NewFolder("filewrite"), file = Path.Combine(folder, "a.xml"), link = Path.Combine(folder, "b.xml");
            Directory.CreateDirectory(folder);
            File.WriteAllText(file, Original);
            // The native call returns 0 on success; without the second link the test would fall
            // into the ordinary case.
            Assert.Equal(0, Mono.Unix.Native.Syscall.link(file, link));
            // The inode is noted before the edit because putting a copy in the file's place would
            // give the name a different one and leave the other link with the old bytes.
            long inode = new Mono.Unix.UnixFileInfo(file).Inode;

            FileWrite.Replace(file, edits, given ? File.ReadAllBytes(file) : null);

            Assert.True(expected == File.ReadAllText(file), $"{what}, bytes given: {given}");
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(link));
            Assert.Equal(inode, new Mono.Unix.UnixFileInfo(file).Inode);
            // Exactly the two links remain, so writing in place left no helper file behind either.
            Assert.Equal(2, Directory.GetFiles(folder).Length);
        }
    }
}
