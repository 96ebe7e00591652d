using System.Numerics;
using Engine;

namespace Engine.Tests.Scenes;

public enum Mood
{
    Calm,
    Angry,
}

[Serializable]
public sealed class Stats
{
    public int Hp;
    public float[] Resist = [];
}

/// <summary>The tests that read <see cref="Sample.Events"/>, which all samples share, run one after another.</summary>
[CollectionDefinition(nameof(SampleEventsCollection))]
public sealed class SampleEventsCollection;

/// <summary>A component with one field of each kind a scene file can set.</summary>
public sealed class Sample : Behaviour
{
    public static List<string> Events { get; } = [];

    public int Count;
    public float Speed;
    public string? Label;
    public bool Flag;
    public Mood Mood;
    public Vector3 Offset;
    public Quaternion Turn;
    public Color Tint;
    public Color32 Tint32;
    public List<int> Numbers = [];
    public Stats Stats = new();
    public GameObject? Target;
    public Transform? TargetTransform;
    public Sample? Peer;
    public GameObject? Prefab;
    [SerializeField] private int _hidden = -1;

    public int Hidden => _hidden;

    /// <summary>Set from files through its setter, as engine components expose their state.</summary>
    public float Range
    {
        get => RangeSet;
        set => RangeSet = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Range cannot be negative.");
    }

    public float RangeSet { get; private set; }

    protected internal override void Awake() => Events.Add($"{Name}.Awake");
    protected internal override void Start() => Events.Add($"{Name}.Start");
    protected internal override void OnDestroy() => Events.Add($"{Name}.OnDestroy");
}
