using System.Numerics;

namespace Engine.EventSystems;

/// <summary>One object under a pointer, with what orders it among the others hit.</summary>
public readonly record struct RaycastResult(
    GameObject? GameObject,
    BaseRaycaster? Module,
    float Distance,
    int Depth,
    int SortingOrder,
    Vector3 WorldPosition,
    Vector2 ScreenPosition)
{
    public bool IsValid => GameObject != null && Module != null;
}
