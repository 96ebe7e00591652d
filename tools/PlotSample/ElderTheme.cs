namespace PlotSample;

/// <summary>
/// The elder's music: a slow phrase of plucked notes over a low drone, 16-bit mono at 22,050 Hz, four seconds,
/// ending where it began so that it loops without a click.
/// </summary>
internal static class ElderTheme
{
    public const string Name = "elder_theme";
    private const int Rate = 22050;
    private const double Seconds = 4d;
    private const double Drone = 110d;

    // one note every half second: a minor pentatonic phrase that falls back to its first note
    private static readonly double[] Notes = [220.00, 261.63, 293.66, 329.63, 392.00, 329.63, 293.66, 261.63];

    public static string Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, Name + ".wav");
        File.WriteAllBytes(path, Wave(Samples()));
        return path;
    }

    private static short[] Samples()
    {
        var count = (int)(Rate * Seconds);
        var samples = new short[count];
        var noteLength = count / Notes.Length;
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / Rate;
            var note = Notes[i / noteLength];
            var sinceNote = (double)(i % noteLength) / Rate;
            // a quick attack and an exponential decay, like a plucked string
            var pluck = Math.Min(1d, sinceNote * 200d) * Math.Exp(-sinceNote * 5d);
            var tone = Math.Sin(2d * Math.PI * note * t) + 0.3d * Math.Sin(4d * Math.PI * note * t);
            var drone = 0.25d * Math.Sin(2d * Math.PI * Drone * t);
            // the drone fades in and out over the loop's first and last tenth of a second
            var edge = Math.Min(1d, Math.Min(t, Seconds - t) * 10d);
            samples[i] = (short)Math.Round(short.MaxValue * 0.45d * (0.7d * pluck * tone + drone * edge) / 1.3d);
        }
        return samples;
    }

    private static byte[] Wave(short[] samples)
    {
        using var output = new MemoryStream();
        using var writer = new BinaryWriter(output);
        var data = samples.Length * sizeof(short);
        writer.Write("RIFF"u8);
        writer.Write(36 + data);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1); // PCM
        writer.Write((short)1); // mono
        writer.Write(Rate);
        writer.Write(Rate * sizeof(short));
        writer.Write((short)sizeof(short));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(data);
        foreach (var sample in samples) writer.Write(sample);
        writer.Flush();
        return output.ToArray();
    }
}
