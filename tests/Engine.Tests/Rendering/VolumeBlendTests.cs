/*
 * Each test sets up volumes, mostly through MakeVolume, has VolumeManager.Update blend them for a
 * position and reads the resulting settings from the stack it returns. Bloom intensity is the
 * usual probe: its default is 0, so expected values follow from the weights and intensities alone.
 * The last tests look at profiles themselves: value ranges, private copies and encoding to bytes.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>How volumes blend their overridden settings into the stack: weights, priorities, local boxes and blend distances.</summary>
public sealed class VolumeBlendTests
{
    /// <summary>
    /// xunit constructs the class again for each test case, so each gets a new loop. Expected
    /// values count only the volumes a test makes itself, so none may linger from an earlier one.
    /// </summary>
    private readonly EngineLoop _loop = new();

    private static Volume MakeVolume(string name, float bloomIntensity, float priority = 0f, float weight = 1f, bool global = true)
    {
        var profile = new VolumeProfile { Name = name };
        // Only Intensity gets its override flag; the test of unflagged parameters relies on the
        // others staying without one.
        profile.Add<Bloom>().Intensity.Override(bloomIntensity);
        var volume = new GameObject(name).AddComponent<Volume>();
        volume.SharedProfile = profile;
        volume.Priority = priority;
        volume.Weight = weight;
        volume.IsGlobal = global;
        return volume;
    }

    /// <summary>
    /// Blends anew on each call, so changes made to volumes since the last call show up; without an
    /// argument the position is the origin.
    /// </summary>
    private static float Bloom(Vector3 at = default) => VolumeManager.Update(at).GetComponent<Bloom>().Intensity.Value;

    [Theory]
    [InlineData(1f, 4f)]
    [InlineData(0.5f, 2f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0f, 0f)]
    public void A_global_volume_blends_from_the_defaults_by_its_weight(float weight, float expected)
    {
        MakeVolume("global", 4f, weight: weight);
        Assert.Equal(expected, Bloom(), 4);
    }

    [Fact]
    public void Higher_priorities_apply_later_over_the_result_so_far_whatever_the_order_of_enabling()
    {
        // Made first on purpose, so enabling order and priority disagree. Applied in enabling
        // order the result would be 5 and then 2, not 6.
        MakeVolume("high", 10f, priority: 5f, weight: 0.5f);
        MakeVolume("low", 2f, priority: 1f);
        // low gives 2, then high blends half way to 10.
        Assert.Equal(6f, Bloom(), 4);
    }

    [Fact]
    public void Equal_priorities_apply_in_the_order_the_volumes_were_enabled()
    {
        MakeVolume("first", 2f);
        // 2 + (8 - 2) * 0.5 = 5; the opposite order would end at 2, because "first" has full
        // weight.
        MakeVolume("second", 8f, weight: 0.5f);
        Assert.Equal(5f, Bloom(), 4);
    }

    /// <summary>
    /// The box is 2 wide around the origin, so its face is at x = 1 and the 4 units of blending end
    /// at x = 5. At x = 3 the distance is 2, the weight 1 - 2 / 4 = 0.5 and the intensity 4 * 0.5 =
    /// 2.
    /// </summary>
    public static TheoryData<float, float> LocalCases => new()
    {
        { 0f, 4f },      // inside the box
        { 1f, 4f },      // on its face
        { 3f, 2f },      // half way through the blend distance
        { 5f, 0f },      // at the end of it
        { 9f, 0f },      // beyond
    };

    [Theory]
    [MemberData(nameof(LocalCases))]
    public void A_local_volume_counts_inside_its_box_and_fades_over_its_blend_distance(float x, float expected)
    {
        var local = MakeVolume("local", 4f, global: false);
        local.Size = new Vector3(2, 2, 2);
        local.BlendDistance = 4f;
        Assert.Equal(expected, Bloom(new Vector3(x, 0, 0)), 4);
    }

    [Fact]
    public void Parameters_without_their_override_flag_keep_what_the_volumes_below_gave()
    {
        var below = MakeVolume("below", 3f);
        below.SharedProfile!.TryGet<Bloom>(out var low);
        low.Threshold.Override(2f);
        var above = MakeVolume("above", 7f, priority: 1f);
        above.SharedProfile!.TryGet<Bloom>(out var high);
        // Setting Value leaves the override flag clear, so this 5 must not reach the stack and the
        // 2 from below stays.
        high.Threshold.Value = 5f;
        var stack = VolumeManager.Update(Vector3.Zero);
        var bloom = stack.GetComponent<Bloom>();
        Assert.Equal(7f, bloom.Intensity.Value);
        Assert.Equal(2f, bloom.Threshold.Value);
        // Neither volume flags Scatter, so this is its default.
        Assert.Equal(0.7f, bloom.Scatter.Value);
        Assert.False(bloom.Scatter.OverrideState);

        // An inactive component gives nothing; a kind no volume applies stays inactive at its defaults.
        high.Active = false;
        Assert.Equal(3f, VolumeManager.Update(Vector3.Zero).GetComponent<Bloom>().Intensity.Value);
        Assert.False(VolumeManager.Stack.GetComponent<Vignette>().Active);
        // With both volumes off the intensity returns to its default 0; the 3 of the last update
        // must not stick.
        below.Enabled = false;
        above.Enabled = false;
        Assert.Equal(0f, Bloom());
    }

    [Fact]
    public void Clamped_parameters_keep_their_range_when_set_and_blended()
    {
        var profile = new VolumeProfile();
        var blur = profile.Add<Blur>(overrides: true);
        blur.BlurPasses.Value = 40;
        blur.Downsample.Value = 0;
        Assert.Equal(15, blur.BlurPasses.Value);
        Assert.Equal(1, blur.Downsample.Value);
        // A profile holds at most one component of a kind.
        Assert.Throws<InvalidOperationException>(() => profile.Add<Blur>());
        var grey = profile.Add<Grayscale>();
        grey.Blend.Override(3f);
        // Override clamps just as the Value setter does: 3 becomes 1.
        Assert.Equal(1f, grey.Blend.Value);
        Assert.True(grey.IsActive());
    }

    [Fact]
    public void A_volume_profile_copy_leaves_the_shared_profile_alone()
    {
        var a = MakeVolume("a", 2f);
        var b = new GameObject("b").AddComponent<Volume>();
        b.SharedProfile = a.SharedProfile;
        // Reading Profile gives this volume a copy of its own, so the 9 set below does not reach
        // the shared profile that b uses too.
        a.Profile!.TryGet<Bloom>(out var own);
        own.Intensity.Value = 9f;
        a.SharedProfile!.TryGet<Bloom>(out var shared);
        Assert.Equal(2f, shared.Intensity.Value);
        // Leaves only a to blend, so the 9 proves that it uses its own copy and not the shared 2.
        b.Enabled = false;
        Assert.Equal(9f, Bloom());
    }

    [Fact]
    public void A_profile_and_its_components_survive_the_data_asset_encoding()
    {
        var profile = new VolumeProfile { Name = "p" };
        profile.Add<Vignette>().Intensity.Override(0.4f);
        var read = (VolumeProfile)DataAsset.FromBytes("p", profile.ToBytes());
        Assert.True(read.TryGet<Vignette>(out var vignette));
        Assert.True(vignette.Intensity.OverrideState);
        Assert.Equal(0.4f, vignette.Intensity.Value);
        // The range must survive decoding as well as the value: 5 is still cut to 1.
        vignette.Intensity.Value = 5f;
        Assert.Equal(1f, vignette.Intensity.Value);
    }
}
