/// <summary>A marker type that authored missile templates name; it carries nothing.</summary>
public class SurroundMissileInst
{
}
