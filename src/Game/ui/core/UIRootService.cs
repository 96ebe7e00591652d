using Engine;
using Game;

/// <summary>The client's view of the UI root: always the current manager, which ends at <see cref="Clear"/>.</summary>
public sealed class UIRootService : IUIRoot
{
    public void Init() => UIBaseManager.Instance.Init();

    public Camera? uiCamera => UIBaseManager.Instance.uiCamera;

    public void Clear() => UIBaseManager.Existing?.Clear();
}
