using Engine;
using Engine.Assets;
using GameCommon.Res;
using Object = Engine.Object;

namespace mecanimContol;

/// <summary>
/// The override controllers of the clip players, shared process-wide: each wraps the one base controller,
/// which is loaded from its bundle on first need. At most 50 wait; more are destroyed.
/// </summary>
public static class AnimatorControllerPool
{
    public const int Capacity = 50;
    public const string BundleFormat = "controller/{0}.bundle";

    public static int id;
    internal static readonly Game.ObjectPool<AnimatorOverrideController> controllerPool = new(Capacity, false);
    public static RuntimeAnimatorController? mcController;
    private static readonly HashSet<AnimatorOverrideController> s_Lent = [];

    public static AnimatorOverrideController GetController()
    {
        var controller = controllerPool.GetObject() ?? new AnimatorOverrideController(BaseController()) { Name = "Controller" + id++ };
        s_Lent.Add(controller);
        return controller;
    }

    public static void PutController(AnimatorOverrideController? controller)
    {
        if (controller == null) return;
        s_Lent.Remove(controller);
        if (!controllerPool.PutObject(controller)) Object.Destroy(controller);
    }

    /// <summary>
    /// Destroys the waiting controllers; the base controller goes too unless players still hold controllers
    /// over it, and is loaded again on the next request.
    /// </summary>
    public static void ClearControllerPool()
    {
        foreach (var waiting in controllerPool.ToArray()) Object.Destroy(waiting);
        controllerPool.GetObjects().Clear();
        if (s_Lent.Count > 0 || mcController == null) return;
        Object.Destroy(mcController);
        mcController = null;
    }

    private static RuntimeAnimatorController BaseController()
    {
        if (mcController) return mcController!;
        var name = MecanimControl.controllerName;
        var bundle = AssetBundle.LoadFromFile(AssetSetting.GetFilePath(string.Format(BundleFormat, name)));
        try
        {
            mcController = GameWorld.Character.ModelAnimation.ControllerOf(bundle.LoadAsset(name))
                ?? throw new InvalidOperationException("[Animation] The controller bundle holds no controller " + name);
        }
        finally
        {
            bundle.Unload(false);
        }
        return mcController;
    }
}
