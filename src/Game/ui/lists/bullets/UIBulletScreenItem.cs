/*
 * Turns a message into a clone of the player's prototype that slides across a row from right to
 * left. Create fills in the clone's fields and parents it to a row at once, so the player's rows
 * must exist by then. Shoot applies text, frame and icon, asks the player for the row to fly in
 * and starts the tween that moves the clone and destroys it at the end. Pausing only changes that
 * tween's time scale.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

/// <summary>One flying bullet: a rich text with the message, an optional icon and an optional frame.</summary>
public class UIBulletScreenItem : Behaviour
{
    public UIBulletScreenPlayer? player;
    public string content = "";
    public string? icon;
    public bool showFrame;
    public UIRichText? text;
    public float textWidth;
    public Vector3 startPos;
    public Vector3 endPos;
    public Tween? tweener;

    public static UIBulletScreenItem? Create(UIBulletScreenPlayer? player, string content, string? icon = null, bool showFrame = false)
    {
        if (player == null) return null;
        var copy = Instantiate(player.Prototype);
        copy.Transform.SetParent(player.GetTempRoot(), true);
        copy.Transform.PlaceLocal(new Vector3(0f, 10f, 0f));
        copy.Transform.LocalScale = Vector3.One;
        var item = copy.GetComponent<UIBulletScreenItem>() ?? copy.AddComponent<UIBulletScreenItem>();
        item.player = player;
        item.content = content ?? "";
        item.icon = icon;
        item.showFrame = showFrame;
        copy.SetActive(true);
        return item;
    }

    public void Shoot(bool shootNow = true)
    {
        if (player == null) return;
        var go = GameObject;
        go.GetChildByName(player.TextFrameName)?.SetActive(showFrame);
        var iconFrame = go.GetChildByName(player.IconFrameName);
        var iconChild = go.GetChildByName(player.IconName);
        // Both children must exist, otherwise the icon and its frame stay as the prototype has
        // them.
        if (iconFrame != null && iconChild != null)
        {
            iconFrame.SetActive(icon != null);
            if (icon != null) iconChild.GetComponent<UITexture>()?.SetTexture(icon);
        }
        text = go.GetComponentInChildren<UIRichText>(true);
        if (text != null)
        {
            var fitter = text.GameObject.GetComponent<ContentSizeFitter>() ?? text.GameObject.AddComponent<ContentSizeFitter>();
            fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            text.Value = content;
            // the fitter only sizes the text at the next layout pass; the preferred width is what it will be
            textWidth = text.PreferredWidth;
        }
        var row = player.GetRowRoot(new BulletTextInfo { TextWidth = textWidth });
        Transform.SetParent(row, false);
        Transform.LocalScale = Vector3.One;
        // With a screen 1000 wide and a text 200 wide the bullet runs from 600 to -600, half a
        // text beyond each edge.
        var half = player.BulletScreenWidth / 2f + textWidth / 2f;
        startPos = new Vector3(half, 0f, 0f);
        endPos = new Vector3(-half, 0f, 0f);
        Transform.PlaceLocal(startPos);
        var delay = player.BulletDestroyDelay;
        // The path grows with the text but the duration does not, so at equal durations a longer
        // message flies faster.
        tweener = TweenShortcuts.To(() => Transform.LocalPosition.X, Transform.PlaceLocalX, endPos.X, player.ScrollDuration)
            .SetEase(Ease.Linear)
            .OnComplete(() => Destroy(go, delay));
        // A bullet added during a pause still takes its row, then waits at the start position
        // until its time scale returns to 1.
        if (!shootNow) tweener.TimeScale = 0f;
    }

    public void Pause() => SetTimeScale(0f);

    public void Continue() => SetTimeScale(1f);

    internal void SetTimeScale(float scale)
    {
        if (tweener != null) tweener.TimeScale = scale;
    }

    /// <summary>
    /// The tween's getter and setter use this Transform, so it must not outlive the object.
    /// </summary>
    protected override void OnDestroy() => tweener?.Kill();
}
