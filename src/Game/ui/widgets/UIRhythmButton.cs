using System.Globalization;
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// Judges the timing of a tap against a circle that shrinks to its ring: a tap within half the accuracy of the
/// target time is a hit; no tap by the end time is a miss. Taps outside a run are ignored.
/// </summary>
public class UIRhythmButton : UIBehaviour
{
    /// <summary>Told once a run ends: true for a hit, false for a miss or a run stopped early.</summary>
    public delegate void FinishCallback(bool success);

    public Button? button;
    public Image? Circle;
    public Text? countDownText;
    public FinishCallback? onFinishCallback;
    public float startTime;
    public float endTime;
    public float targetTime;
    public bool finish = true;
    public int delay;
    public float scale;
    public int accuracy;
    private int m_ShownCount = int.MinValue;

    /// <exception cref="ArgumentOutOfRangeException">The delay is not positive or the accuracy is negative.</exception>
    public void RhyStart(int delay, float scale, int accuracy)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(delay);
        ArgumentOutOfRangeException.ThrowIfNegative(accuracy);
        this.delay = delay;
        this.scale = scale;
        this.accuracy = accuracy;
        var now = Time.TimeSinceStart;
        startTime = now;
        targetTime = now + delay / 1000f;
        endTime = now + (delay + accuracy / 2) / 1000f;
        ShowCount((int)Math.Ceiling(delay / 1000.0));
        finish = false;
    }

    public void OnButtonClick()
    {
        if (finish || onFinishCallback == null) return;
        var hit = Math.Abs(Time.TimeSinceStart - targetTime) < accuracy / 1000f * 0.5f;
        finish = true;
        onFinishCallback(hit);
    }

    public void AddFinishCallback(FinishCallback? callback) => onFinishCallback = callback;

    public void SetPosition(float x, float y) => Transform.LocalPosition = new Vector3(x, y, 0f);

    protected override void Update()
    {
        if (finish) return;
        var elapsed = Time.TimeSinceStart - startTime;
        if (Circle != null)
        {
            var p = elapsed * 1000f / delay;
            var s = p >= 1f ? 1f : (1f - p) * (scale - 1f) + 1f;
            Circle.Transform.LocalScale = new Vector3(s);
        }
        ShowCount((int)Math.Ceiling(delay / 1000.0 - elapsed));
        if (Time.TimeSinceStart <= endTime) return;
        finish = true;
        onFinishCallback?.Invoke(false);
    }

    private void ShowCount(int count)
    {
        if (count == m_ShownCount) return;
        m_ShownCount = count;
        if (countDownText != null) countDownText.Value = count.ToString(CultureInfo.InvariantCulture);
    }
}
