namespace Engine;

/// <summary>Facts about the device. Each value is read once; the setters pin a value for tests and simulations.</summary>
public static class SystemInfo
{
    private static int? _systemMemorySize;
    private static int? _processorFrequency;
    private static int? _processorCount;

    /// <summary>Physical memory in megabytes.</summary>
    public static int SystemMemorySize
    {
        get => _systemMemorySize ??= (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        set => _systemMemorySize = value;
    }

    public static int ProcessorCount
    {
        get => _processorCount ??= Environment.ProcessorCount;
        set => _processorCount = value;
    }

    /// <summary>Processor clock in MHz; 0 when the system does not tell.</summary>
    public static int ProcessorFrequency
    {
        get => _processorFrequency ??= ReadProcessorFrequency();
        set => _processorFrequency = value;
    }

    public static string OperatingSystem => Environment.OSVersion.VersionString;

    /// <summary>The renderer the graphics driver names; the render backend sets it when it opens its device.</summary>
    public static string GraphicsDeviceName { get; set; } = "Null Device";

    public static GraphicsDeviceType GraphicsDeviceType { get; set; } = GraphicsDeviceType.Null;

    private static int ReadProcessorFrequency()
    {
        const string cpuInfo = "/proc/cpuinfo";
        try
        {
            if (!File.Exists(cpuInfo)) return 0;
            foreach (var line in PlainFile.ReadAllLines(cpuInfo))
            {
                if (!line.StartsWith("cpu MHz", StringComparison.Ordinal)) continue;
                var colon = line.IndexOf(':');
                if (colon > 0 && double.TryParse(line[(colon + 1)..], System.Globalization.NumberStyles.Float,
                        System.Globalization.CultureInfo.InvariantCulture, out var mhz))
                    return (int)Math.Round(mhz);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return 0;
    }
}
