using System.Numerics;
using Engine;
using Game;
using GameWorld.Character;

/// <summary>
/// Keeps a floating text (damage numbers and the like, a UI element with a rise-and-fade animation) over a
/// character on the screen each late frame, spread at random so that several texts on one character do not
/// overlap, and shrinking with the square root of the character's distance from the camera.
/// </summary>
public class FlyTextController : Behaviour
{
    private const string DamageState = "damage";

    private static Random? rand;

    public CharacterModel? target;
    public bool active;
    public Vector3 height;
    public bool bUseful;
    public float r1;
    public float r2;
    public Animator? anim;
    public float tScale;

    public bool IsActive
    {
        get => active;
        set
        {
            Show(Transform, value);
            active = value;
        }
    }

    private static Random Rand => rand ??= new Random(DateTime.Now.Millisecond);

    public void Show(Transform transform, bool b) => transform.LocalScale = b ? Vector3.One : Vector3.Zero;

    public void Init(CharacterModel go, float height, float tScale)
    {
        this.tScale = tScale;
        target = go;
        SetHeight(height);
        bUseful = true;
        IsActive = true;
        r1 = 2f * (float)Rand.NextDouble() - 1f;
        r2 = (float)Rand.NextDouble();
        anim?.Play(DamageState, -1, 0f);
    }

    public void SetHeight(float height) => this.height = new Vector3(0f, 1.1f * height, 0f);

    public void Reset()
    {
        target = null;
        IsActive = false;
        bUseful = false;
    }

    protected override void Awake()
    {
        anim = GameObject.GetComponent<Animator>();
        if (anim != null) return;
        var child = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        Debug.LogError("childname : " + (child?.GameObject.Name ?? ""));
        anim = child?.GameObject.GetComponent<Animator>();
    }

    protected override void LateUpdate()
    {
        if (!bUseful || !Engine.Object.IsAlive(target)) return;
        var client = Client.Current;
        var main = client?.MainCamera ?? Camera.Main;
        var ui = client?.UICamera;
        if (main == null || ui == null) return;
        var p = target!.Transform.Position + height;
        var dist = Vector3.Distance(main.Transform.Position, p);
        // At the eye itself the size has no value: the text stays as it was.
        if (!(dist > 0f)) return;
        var k = 3.5f / MathF.Sqrt(dist);
        var spread = main.Transform.Right * r1 + target.Transform.Up * r2;
        var dir = spread == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(spread);
        var q = p + dir * k / 2f;
        var onUi = ui.ScreenToWorldPoint(main.WorldToScreenPoint(q));
        Transform.Position = new Vector3(onUi.X, onUi.Y, 0f);
        Transform.LocalScale = new Vector3(k * tScale, k * tScale, k * tScale);
    }
}
