namespace Engine.Timeline;

/// <summary>A point in time on a track that the track's code reads; it plays nothing by itself.</summary>
[Serializable]
public abstract class Marker
{
    [SerializeField] private double _time;

    public double Time { get => _time; set => _time = Math.Max(0d, double.IsFinite(value) ? value : 0d); }
}
