/*
 * Collects movement samples per entity id in memory while recording is switched on. Callers reach
 * the shared component through Instance, which creates its host object on first use; RecordMove
 * stores nothing until StartRecord has run and stops storing after StopRecord. Neither of those
 * empties the lists, so a second recording appends to the first unless ClearRecords is called
 * between them.
 */
using System.Numerics;
using Engine;

namespace Landform;

/// <summary>
/// Where the scripts log entities' moves between a start and a stop. Each entity keeps its latest
/// <see cref="MaxRecordsPerEntity"/> moves, so a recording left running cannot grow without end.
/// </summary>
public class MovementSync : Behaviour
{
    public const int MaxRecordsPerEntity = 4096;

    public class Record
    {
        public bool isMove;
        public Vector3 current;
        public Vector3 source;
        public Vector3 target;
        public float time;
        public float speed;
        public int mode;
        public bool isSelect;
    }

    private static MovementSync? s_Instance;

    public bool isRecording;
    public Dictionary<long, List<Record>> records = new();
    public float startTime;
    public float endTime;

    public static MovementSync Instance
    {
        get
        {
            if (!s_Instance) s_Instance = new GameObject("MovementSync").AddComponent<MovementSync>();
            return s_Instance!;
        }
    }

    public void RecordMove(long id, bool move, Vector3 current, Vector3 source, Vector3 target, int mode)
    {
        if (!isRecording) return;
        if (!records.TryGetValue(id, out var list)) records[id] = list = new List<Record>();
        // At the cap the oldest move leaves before the new one enters, so the list keeps its order
        // at 4096 entries; each removal shifts the remaining ones down.
        if (list.Count >= MaxRecordsPerEntity) list.RemoveAt(0);
        list.Add(new Record { isMove = move, current = current, source = source, target = target, time = Time.RealtimeSinceStartup, mode = mode });
    }

    public void StartRecord()
    {
        isRecording = true;
        startTime = Time.RealtimeSinceStartup;
    }

    public void StopRecord()
    {
        isRecording = false;
        endTime = Time.RealtimeSinceStartup;
    }

    public void ClearRecords() => records.Clear();
}
