/*
 * Builds the rows that bullets fly in and decides which row each one gets. Create attaches the
 * component to the owner and stores the settings; Start then makes the rows and their slots, which
 * must exist before AddBullet is called. AddBullet has UIBulletScreenItem clone the prototype, and
 * the item calls back into GetRowRoot for its row. The enable flag ties the rest together: Pause
 * and Continue flip it and rescale bullets in flight, and a new bullet reads it to start moving or
 * wait.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

/// <summary>
/// The area bullets fly across: a grid of rows under the screen root, the choice of a row for each new bullet
/// (the first free one, else any at random), and pausing and resetting every bullet in flight.
/// </summary>
public class UIBulletScreenPlayer : Behaviour
{
    public bool enable;
    /// <summary>
    /// A slot's index is also the number in its row's name; null marks a row that has had no bullet
    /// yet.
    /// </summary>
    public BulletTextInfo?[] bulletList = [];
    public BulletScreenPlayerInfo? info;

    public float BulletScreenWidth { get; private set; }

    /// <summary>
    /// Each read draws again: with limits of 10 and 12, a draw of 0.5 gives 11 seconds.
    /// </summary>
    public float ScrollDuration => Info.MinScrollDuration + (float)Random.Shared.NextDouble() * (Info.MaxScrollDuration - Info.MinScrollDuration);
    public string TextFrameName => Info.TextFrameName;
    public string IconFrameName => Info.IconFrameName;
    public string IconName => Info.IconName;
    public GameObject Prototype => Info.Prototype;
    public float BulletDestroyDelay => Info.BulletDestroyDelay;
    public Transform ScreenRoot => Info.ScreenRoot.Transform;
    public float IntervalTime => Info.MinIntervalTime;

    private BulletScreenPlayerInfo Info => info ?? throw new InvalidOperationException("The bullet screen has no settings.");

    public static UIBulletScreenPlayer Create(BulletScreenPlayerInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var player = info.Owner.GameObject.AddComponent<UIBulletScreenPlayer>();
        player.info = info;
        return player;
    }

    public void AddBullet(string content, bool showFrame = false) => AddBullet(content, null, showFrame);

    public void AddBullet(string content, string? icon, bool showFrame = false) =>
        UIBulletScreenItem.Create(this, content, icon, showFrame)?.Shoot(enable);

    public bool Pause()
    {
        if (!enable) return false;
        enable = false;
        SetFlightTimeScale(0f);
        return true;
    }

    public bool Continue()
    {
        if (enable) return false;
        enable = true;
        SetFlightTimeScale(1f);
        return true;
    }

    /// <summary>
    /// Empties the rows but keeps them for the next bullets; each destroyed item kills its own
    /// tween.
    /// </summary>
    public void ResetPlayer()
    {
        var root = ScreenRoot;
        for (var r = root.ChildCount - 1; r >= 0; r--)
        {
            var row = root.GetChild(r);
            for (var b = row.ChildCount - 1; b >= 0; b--) Destroy(row.GetChild(b).GameObject);
        }
        enable = true;
    }

    public Transform GetTempRoot() => Row(0);

    public Transform GetRowRoot(BulletTextInfo bullet)
    {
        ArgumentNullException.ThrowIfNull(bullet);
        var now = Time.RealtimeSinceStartup;
        bullet.SendTime = now;
        // With an interval of 1 at time 11, a row last used at 10.5 is busy and one used at 9.8 is
        // free. The clock is real time, so rows also become free during a pause.
        var chosen = Array.FindIndex(bulletList, slot => slot == null || now - slot.SendTime >= Info.MinIntervalTime);
        if (chosen < 0) chosen = Random.Shared.Next(bulletList.Length);
        bulletList[chosen] = bullet;
        return Row(chosen);
    }

    protected override void Start()
    {
        var grid = Info.ScreenRoot;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        grid.CellSize = new Vector2(100f, Info.RowHeight);
        BulletScreenWidth = RectTransform.Of(grid.GameObject).Rect.Width;
        var root = grid.Transform;
        // Removed at once, so that Row cannot find an old child bearing a new row's name.
        for (var i = root.ChildCount - 1; i >= 0; i--) DestroyImmediate(root.GetChild(i).GameObject);
        // At least one slot, because the random choice in GetRowRoot needs an index to return.
        bulletList = new BulletTextInfo?[Math.Max(Info.TotalRowCount, 1)];
        for (var i = 0; i < bulletList.Length; i++)
        {
            var row = new GameObject(RowName(i));
            row.AddComponent<RectTransform>();
            row.Transform.SetParent(root, false);
        }
        enable = true;
        Info.Prototype.SetActive(false);
    }

    private static string RowName(int i) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "row_{0}", i);

    private Transform Row(int i) =>
        ScreenRoot.Find(RowName(i)) ?? throw new InvalidOperationException("The bullet screen has no row " + i + ".");

    /// <summary>
    /// Searches below this component's own object, so bullets are reached only when the screen root
    /// lies under the owner.
    /// </summary>
    private void SetFlightTimeScale(float scale)
    {
        foreach (var bullet in GameObject.GetComponentsInChildren<UIBulletScreenItem>(false)) bullet.SetTimeScale(scale);
    }
}
