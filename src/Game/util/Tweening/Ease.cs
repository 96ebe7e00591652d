namespace Game.Tweening;

/// <summary>Ease curves by the index that tables, scripts and tweens store.</summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    Flash, InFlash, OutFlash, InOutFlash,

    /// <summary>Stands for an ease that always gives 0; evaluated as plain progress here.</summary>
    INTERNAL_Zero = 36,

    /// <summary>Stands for a caller's own curve; evaluated as plain progress here.</summary>
    INTERNAL_Custom = 37,
}
