using System.Collections;
using Engine;

/// <summary>
/// Countdown entries that call back once, a number of times or for ever, in scaled or unscaled time,
/// advanced by whoever owns the component through <see cref="OnUpdate"/>; plus calls after a number of
/// frames and at the end of the frame.
/// </summary>
public class Timer : Behaviour
{
    public sealed class TimerProc
    {
        private static readonly Action Nothing = () => { };

        public float duration;
        public float time;
        public int loop = -1;
        public bool beScale = true;
        public Action Call = Nothing;

        public void SubTime(float deltaTime, float noScaleTime) => time -= beScale ? deltaTime : noScaleTime;
    }

    private List<TimerProc> list = [];

    public static Timer? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        list = [];
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        list.Clear();
    }

    public object AddTimer(float duration, int loop, Action call, bool beScale)
    {
        var proc = new TimerProc { duration = duration, time = duration, loop = loop, Call = call, beScale = beScale };
        list.Add(proc);
        return proc;
    }

    public object AddTimer(float duration, int loop, Action call) => AddTimer(duration, loop, call, false);

    public void ResetTimer(object timer, float duration, int loop, Action call, bool beScale)
    {
        if (timer is not TimerProc proc) return;
        proc.duration = duration;
        proc.time = duration;
        proc.loop = loop;
        proc.Call = call;
        proc.beScale = beScale;
        if (!list.Contains(proc)) list.Add(proc);
    }

    public void StopTimer(object proc)
    {
        if (proc is TimerProc entry) list.Remove(entry);
    }

    /// <param name="deltaTime">the scaled frame time</param>
    public void OnUpdate(float deltaTime)
    {
        float scale = Time.TimeScale;
        // At time scale 0 the scaled frame time carries no real time; unscaled entries then count real time.
        float unscaled = scale > 0f ? deltaTime / scale : Time.UnscaledDeltaTime;
        for (int i = 0; i < list.Count; i++)
        {
            var proc = list[i];
            proc.SubTime(deltaTime, unscaled);
            if (proc.time > 0f) continue;
            try
            {
                proc.Call();
            }
            catch (Exception e)
            {
                list.RemoveAt(i--);
                // the message first, as the log has always read, then where it came from
                Debug.LogError("timer call exception: " + e.Message + Environment.NewLine + e.StackTrace);
                continue;
            }
            if (proc.loop >= 1)
            {
                proc.loop--;
                proc.time += proc.duration;
                if (proc.loop == 0) Remove(proc, ref i);
            }
            else if (proc.loop == 0)
            {
                Remove(proc, ref i);
            }
            else
            {
                proc.time += proc.duration;
            }
        }
    }

    private void Remove(TimerProc proc, ref int position)
    {
        int index = list.IndexOf(proc);
        if (index < 0) return;
        list.RemoveAt(index);
        if (index <= position) position--;
    }

    public void Yield(int frame, Action action) => StartCoroutine(AfterFrames(frame, action));

    public void WaitEndOfFrame(Action action) => StartCoroutine(AtEndOfFrame(action));

    private static IEnumerator AfterFrames(int frame, Action action)
    {
        for (int i = 0; i < frame; i++) yield return null;
        action();
    }

    private static IEnumerator AtEndOfFrame(Action action)
    {
        yield return new WaitForEndOfFrame();
        action();
    }
}
