namespace SkillEditor.Tests;

/// <summary>Which effect kinds the preview plays as particles, and which of them copy the caster as after-images.</summary>
public class EffectKindTests
{
    [Theory]
    [InlineData(17, true)]
    [InlineData(18, true)]
    [InlineData(0, false)]
    [InlineData(14, false)]
    [InlineData(-7, false)]
    public void The_after_image_kinds_are_particle_kinds_that_copy_the_caster(int type, bool afterImage)
    {
        Assert.Equal(afterImage, EffectInstanceUtil.IsShadowAvatarEffect(type));
        Assert.Equal(type is 0 or 17 or 18, EffectInstanceUtil.IsParticleEffect(type));
    }
}
