using Engine;
using Engine.UI;

/// <summary>The settings of a bullet screen, built by the scripts and handed to <see cref="UIBulletScreenPlayer.Create"/>.</summary>
public class BulletScreenPlayerInfo
{
    public Transform Owner;
    public GameObject Prototype;
    public GridLayoutGroup ScreenRoot;
    public int TotalRowCount;
    public float RowHeight;
    public string TextFrameName;
    public string IconFrameName;
    public string IconName;
    public float MinScrollDuration = 10f;
    public float MaxScrollDuration = 12f;
    public float MinIntervalTime = 1f;
    public float BulletDestroyDelay;

    public BulletScreenPlayerInfo(Transform owner, GameObject prototype, GridLayoutGroup screenRoot, int totalRowCount = 10,
        float rowHeight = 100f, string textFrameName = "aName", string iconFrameName = "IconFrameName", string iconName = "IconName")
    {
        Owner = owner ?? throw new ArgumentNullException(nameof(owner));
        Prototype = prototype ?? throw new ArgumentNullException(nameof(prototype));
        ScreenRoot = screenRoot ?? throw new ArgumentNullException(nameof(screenRoot));
        TotalRowCount = totalRowCount;
        RowHeight = rowHeight;
        TextFrameName = textFrameName;
        IconFrameName = iconFrameName;
        IconName = iconName;
    }
}

/// <summary>When a row last received a bullet, and how wide that bullet's text was.</summary>
public class BulletTextInfo
{
    public float TextWidth;
    public float SendTime;
}
