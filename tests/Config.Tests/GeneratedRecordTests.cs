/*
 * Runs each generated record class and its XML mirror through a write and read cycle on sample
 * values, then compares the two class sets by reflection. Line records are read from the sampler's
 * lines and echoed back by LineEcho; mirrors are written to XML, read again and written a second
 * time. Families supplies the classes, and the theories take one namespace per case.
 */
using System.Xml;
using cfg;
using Config.Tests.Samples;
using xml.cfg;

namespace Config.Tests;

/// <summary>Every generated record class, area by area, through both forms with sample values made from its fields.</summary>
public class GeneratedRecordTests
{
    public static TheoryData<string> Areas => new(Families.Records.Select(t => t.Namespace!).Distinct());

    [Theory]
    [MemberData(nameof(Areas))]
    public void Every_record_reads_its_sample_lines_field_for_field(string area)
    {
        // Failures are gathered by class, so one broken class doesn't hide the others of its area.
        // The asserts inside the try throw too and end up in this list.
        var failures = new List<string>();
        foreach (Type type in Families.Records.Where(t => t.Namespace == area))
        {
            try
            {
                var sampler = new LineSampler(new SampleValues());
                sampler.WriteFields(type, 0);
                DataStream ds = DataStream.FromLines([.. sampler.Lines]);
                Assert.True(RecordRegistry.TryGet(type.FullName!, out RecordRegistry.Entry entry));
                CfgObject record = entry.Create(ds);
                // Null means that the constructor has consumed every sample line; a reader that
                // stops early fails here.
                Assert.Null(ds.GetNext());
                Assert.Equal(sampler.Lines, LineEcho.Of(record));
            }
            catch (Exception e)
            {
                failures.Add($"{type.FullName}: {e.Message}");
            }
        }
        Assert.Empty(failures);
    }

    [Theory]
    [MemberData(nameof(Areas))]
    public void Every_mirror_round_trips_through_xml(string area)
    {
        var failures = new List<string>();
        foreach (Type type in Families.Mirrors.Where(t => t.Namespace == "xml." + area))
        {
            try
            {
                XmlMarshaller sample = new MirrorSampler(new SampleValues()).Make(type, 0);
                string text = Xml(sample);
                var doc = new XmlDocument();
                doc.LoadXml(text);
                XmlMarshaller back = XmlMarshaller.ReadObject<XmlMarshaller>(doc.DocumentElement, type.FullName!);
                // Comparing the two texts avoids comparing objects: a field lost or altered on
                // reading shows up as a difference in the second text.
                Assert.Equal(text, Xml(back));
            }
            catch (Exception e)
            {
                failures.Add($"{type.FullName}: {e.Message}");
            }
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void Mirrors_have_their_twins_fields_in_order_but_the_index_maps_and_three_editor_fields()
    {
        var extra = new List<string>();
        foreach (Type line in Families.Records)
        {
            var lineFields = DeclaredFields.Of(line);
            // Drops a field when it forms an index pair with the one before it. Field 0 has no
            // predecessor and always stays.
            var own = lineFields.Where((f, i) => i == 0 || !DeclaredFields.IsIndexPair(lineFields, i - 1)).Select(f => f.Name);
            Type mirror = Families.Mirrors.Single(m => m.FullName == "xml." + line.FullName);
            var mirrorFields = DeclaredFields.Of(mirror).Select(f => f.Name).ToList();
            // Only the names shared with the record are kept, in mirror order, so a missing or
            // reordered field fails while extra ones pass on to the next check.
            Assert.Equal(own, mirrorFields.Where(own.Contains));
            extra.AddRange(mirrorFields.Except(own).Select(f => mirror.Name + "." + f));
        }
        // The class name before the dot is cut off, so a field found in several mirrors counts
        // once.
        Assert.Equal(["isOverride", "overrideEffectInstance", "overrideSoundInstance"], extra.Select(e => e.Split('.')[1]).Distinct().Order());
    }

    /// <summary>
    /// A repeated id makes the distinct count smaller than the number of classes.
    /// </summary>
    [Fact]
    public void No_two_record_classes_share_a_type_id() =>
        Assert.Equal(Families.Records.Length, Families.Records.Select(t => (int)t.GetField("TYPEID")!.GetValue(null)!).Distinct().Count());

    private static string Xml(XmlMarshaller record)
    {
        var os = new StringWriter { NewLine = "\n" };
        XmlMarshaller.Write(os, "root", record);
        return os.ToString();
    }
}
