using System.Numerics;
using Engine;
using Game;
using GameWorld.Character;

/// <summary>
/// Carries one overlay above a character: placed at its head and turned to the main camera each late frame,
/// hidden while the head is behind the camera.
/// </summary>
public class HeadInfoControl : Behaviour
{
    public CharacterModel? target;
    public bool active;
    public float height;
    public bool bUseful;

    public bool IsActive
    {
        get => active;
        set
        {
            Show(Transform, value);
            active = value;
        }
    }

    public void Show(Transform transform, bool b) => transform.LocalScale = b ? Vector3.One : Vector3.Zero;

    public void Init(CharacterModel go, float height)
    {
        target = go;
        this.height = height;
        bUseful = true;
        IsActive = true;
    }

    public void SetHeight(float height) => this.height = height;

    public void Reset()
    {
        target = null;
        IsActive = false;
        bUseful = false;
    }

    protected override void LateUpdate()
    {
        if (!bUseful || !Engine.Object.IsAlive(target)) return;
        if ((Client.Current?.MainCamera ?? Camera.Main) is not { } camera) return;
        var head = target!.Transform.Position + Vectors.Up * height;
        var eye = camera.Transform;
        if (Vector3.Dot(head - eye.Position, eye.Forward) < 0f)
        {
            if (active) IsActive = false;
            return;
        }
        if (!active) IsActive = true;
        Transform.Position = head;
        Transform.Rotation = eye.Rotation;
    }
}
