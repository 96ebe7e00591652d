using System.Globalization;

// Writes the sample game's elder talk: its timeline into "plot/npc_talk_timeline" and the elder's music into
// "audio/elder_theme":
//   PlotSample <bundles folder>
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PlotSample <bundles folder>");
    return 2;
}
try
{
    var bundles = Path.GetFullPath(args[0]);
    var timeline = PlotSample.ElderTalk.Write(Path.Combine(bundles, "plot", PlotSample.ElderTalk.TimelineBundle));
    var music = PlotSample.ElderTheme.Write(Path.Combine(bundles, "audio", PlotSample.ElderTheme.Name));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wrote {timeline} and {music}"));
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(e.StackTrace);
    return 1;
}
