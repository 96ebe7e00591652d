namespace xml.cfg.skill;

public abstract partial class TraceCurve
{
    /// <summary>Whether the curve can be flown within <paramref name="life"/> seconds; on false, <paramref name="info"/> says why.</summary>
    public virtual bool CheckValidate(out string info, float life)
    {
        info = "";
        return true;
    }
}

public partial class Cyclotron
{
    public override bool CheckValidate(out string info, float life)
    {
        if (returntime + staytime > life)
        {
            info = "单程时间 + 停留时间 > 总飞行时间";
            return false;
        }
        if (returnvelocity <= 0f)
        {
            info = "返程速度必须大于0";
            return false;
        }
        info = "";
        return true;
    }
}
