/*
 * Polls the mouse and touches each frame, moves the children to the pointer and plays the UIEffect
 * on the same object. The flag isDown remembers that the current press has already played, and
 * only a frame without any press clears it.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;

/// <summary>Keeps its children under the pointer while it is held and replays its effect once per press.</summary>
public class UIClickEffect : UIBehaviour
{
    public bool isDown;
    public UIEffect? uiEffect;

    protected override void Awake()
    {
        base.Awake();
        uiEffect = GetComponent<UIEffect>();
    }

    protected override void Update()
    {
        Vector2 point;
        if (Input.GetMouseButton(0)) point = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        else if (Input.TouchCount > 0) point = Input.GetTouch(0).Position;
        else
        {
            isDown = false;
            return;
        }
        var world = UIBaseManager.Instance.uiCamera.ScreenToWorldPoint(new Vector3(point, 0f));
        foreach (var child in Transform.Children)
        {
            // Only x and y follow the pointer; each child keeps its own depth.
            child.Position = new Vector3(world.X, world.Y, child.Position.Z);
            child.GameObject.SetActive(true);
        }
        if (isDown) return;
        uiEffect?.Play(true);
        isDown = true;
    }
}
