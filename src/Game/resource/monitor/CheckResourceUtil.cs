/// <summary>A marker component that authored scenes may carry; it does nothing at run time.</summary>
public class CheckResourceUtil : Engine.Behaviour
{
}
