namespace GameCommon.Res;

/// <summary>A component below an effect that follows the effect's creation, fade-out and destruction.</summary>
public interface IEffectComponent
{
    void OnEffectCreate(EffectBehaviour effect);

    void OnEffectFadeout(EffectBehaviour effect);

    void OnEffectDestroy(EffectBehaviour effect);
}
