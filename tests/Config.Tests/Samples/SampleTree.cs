using System.Text;
using cfg;

namespace Config.Tests.Samples;

/// <summary>A data tree of every registry table, generated from the record classes: what <see cref="CfgMgr.Load"/> reads whole.</summary>
internal static class SampleTree
{
    private static readonly Lazy<string> s_tree = new(() =>
    {
        string dir = TestFiles.NewDirectory();
        Write(dir);
        return dir;
    });

    /// <summary>One tree per test run; copy it before changing it.</summary>
    public static string Shared => s_tree.Value;

    public static void Write(string dir)
    {
        var values = new SampleValues();
        foreach (RegistryTable table in RegistryTable.All)
        {
            var sampler = new LineSampler(values);
            sampler.Lines.Add(Numbers.Format(table.SampleClasses.Count));
            foreach (Type record in table.SampleClasses)
            {
                if (table.Record.IsAbstract)
                    sampler.Lines.Add(record.FullName!);
                sampler.WriteFields(record, 0);
            }
            string file = Path.Combine(dir, table.Path.TrimStart('/'));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllLines(file, sampler.Lines, new UTF8Encoding(false));
        }
    }
}
