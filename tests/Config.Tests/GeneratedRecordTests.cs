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
                Assert.Equal(text, Xml(back));
            }
            catch (Exception e)
            {
                failures.Add($"{type.FullName}: {e.Message}");
            }
        }
        Assert.Empty(failures);
    }

    private static string Xml(XmlMarshaller record)
    {
        var os = new StringWriter { NewLine = "\n" };
        XmlMarshaller.Write(os, "root", record);
        return os.ToString();
    }
}
