using System.Globalization;

// Writes the sample game's 2D skeleton, an imp of five bones with an idle and a wave that raises one event,
// with its atlas and picture into "model2d/sample_imp":
//   SkeletonSample <bundles folder>
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SkeletonSample <bundles folder>");
    return 2;
}
try
{
    var folder = Path.Combine(Path.GetFullPath(args[0]), "model2d", SkeletonSample.Imp.Name);
    Directory.CreateDirectory(folder);
    var files = SkeletonSample.Imp.Write(folder);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wrote {string.Join(", ", files)}"));
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(e.StackTrace);
    return 1;
}
