/*
 * Checks that adding the Main component lowers both load limits to 5 when the device reports 1024
 * MB of memory or less, and leaves them alone above that. Memory size and resource settings are
 * shared by the whole process, so the fields save them and Dispose puts them back.
 */
using Engine;
using GameCommon.Res;

namespace Game.Tests.app;

/// <summary>A device with little memory loads fewer assets and bundles at a time, from the client's set-up on.</summary>
[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class LowMemoryLoadLimitTests : IDisposable
{
    private readonly int _memory = SystemInfo.SystemMemorySize;
    private readonly ResourceSettings _settings = ResourceEnvironment.settings;
    private Main? _main;

    public LowMemoryLoadLimitTests()
    {
        _ = new EngineLoop(() => 0d);
        // 12 and 20 differ from 5 and from each other, so limits left alone or swapped would show.
        ResourceEnvironment.settings = new ResourceSettings { maxAssetLoadCount = 12, maxBundleLoadCount = 20 };
    }

    public void Dispose()
    {
        if (_main != null) Engine.Object.DestroyImmediate(_main.GameObject);
        Client.Instance.Clear();
        SystemInfo.SystemMemorySize = _memory;
        ResourceEnvironment.settings = _settings;
    }

    [Theory]
    [InlineData(512, 5, 5)]
    [InlineData(1024, 5, 5)]
    [InlineData(1025, 12, 20)]
    public void At_1024_MB_or_less_the_load_limits_are_5(int megabytes, int assets, int bundles)
    {
        SystemInfo.SystemMemorySize = megabytes;

        // The memory size must be set before this, since adding the component applies the limits.
        _main = new GameObject("main").AddComponent<Main>();

        Assert.Equal((assets, bundles), (ResourceEnvironment.settings.maxAssetLoadCount, ResourceEnvironment.settings.maxBundleLoadCount));
    }
}
