/*
 * Checks OverdrawMonitor's arithmetic on plain numbers and byte arrays, then its live figures on a
 * rendered scene. Groups gives the whole 32-pixel blocks of a picture, Sum adds the red channel
 * per block, and Ratio divides that total by the pixels those blocks cover. The last test needs a
 * display and uses the shared monitor instance, which it destroys at the end.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.Platform;
using Game.Tests.Util;

namespace Game.Tests.launcher;

[Collection(LauncherCollection.Name)]
public sealed class OverdrawMonitorTests
{
    /// <summary>
    /// 1000 / 32 gives 31 columns and 600 / 32 gives 18 rows, so 992 * 576 = 571392 pixels count. A
    /// width of 31 holds no column, which makes the pixels 0 though 18 rows are still reported.
    /// </summary>
    [Theory]
    [InlineData(1000, 600, 31, 18, 571392L)]
    [InlineData(31, 600, 0, 18, 0L)]
    [InlineData(64, 32, 2, 1, 2048L)]
    public void Only_whole_blocks_of_32_pixels_are_counted(int width, int height, int x, int y, long pixels) =>
        Assert.Equal((x, y, pixels), OverdrawMonitor.Groups(width, height));

    [Fact]
    public void Each_block_sums_its_red_counts_and_the_ratio_is_over_the_blocks_pixels()
    {
        // 70 by 40 holds 2 by 1 whole blocks, so columns 64 to 69 are filled but must not be
        // counted.
        const int width = 70, height = 40;
        var rgba = new byte[width * height * 4];
        // three layers over the first block, one over the second, and counts past the last whole block that stay out
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < width; x++)
                rgba[(y * width + x) * 4] = x < 32 ? (byte)3 : (byte)1;
        // Longer than the two blocks need; the spare entries must stay 0. The total 3072 + 1024
        // over 2 * 1024 pixels gives the ratio 2.
        var blocks = new long[4];
        var total = OverdrawMonitor.Sum(rgba, width, 2, 1, blocks);
        Assert.Equal([3L * 1024, 1024L, 0L, 0L], blocks);
        Assert.Equal(4L * 1024, total);
        Assert.Equal(2f, OverdrawMonitor.Ratio(total, width, height));
    }

    [NeedsDisplayFact]
    public void Stacked_quads_in_front_of_the_camera_count_as_overdraw()
    {
        using var window = new PictureWindow(640, 360, "Overdraw");
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -5f);
        for (var i = 0; i < 3; i++)
        {
            // three screen-filling layers, drawn whatever lies in front
            var quad = new GameObject("layer" + i);
            quad.Transform.Position = new Vector3(0f, 0f, i);
            quad.Transform.LocalScale = new Vector3(40f, 40f, 1f);
            quad.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Create(PrimitiveType.Quad);
            quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitColor)!);
        }
        var monitor = OverdrawMonitor.Instance;
        Assert.Same(monitor, OverdrawMonitor.Instance);
        // The figures come from rendered frames, so some must pass before they are read.
        window.Frames(5);
        Assert.Equal(3f, monitor.OverdrawRatio, 2);
        Assert.Equal(3f, monitor.MaxOverdraw, 2);
        // The instance is shared, so it is removed here while the window still exists, and a frame
        // runs without it.
        Engine.Object.DestroyImmediate(monitor.GameObject);
        window.Frames(1);
    }
}
