/*
 * Keeps one named root object per category in the scene and hands these roots out as parents for
 * what the preview makes. Init builds the roots and records them in a shared dictionary, which the
 * lookups and AddRunTimeObject read, so until it has run they find nothing. Creation and
 * destruction go by object name in the scene instead. Destroy removes the roots and empties the
 * dictionary.
 */
using Engine;

namespace SkillEditor;

/// <summary>The categories of objects the editor's scene keeps under fixed roots while an action is open.</summary>
public enum RunTimeObjectType
{
    Cutscene = 0,
    ParticleSystemPrefabs = 1,
    RunTimeObjects = 2,
    Effects = 3,
    TargetCharacters = 4,
    SelfCharacters = 5,
    HitZones = 6,
    SpawnObjects = 7,
}

/// <summary>The fixed root objects of the editor's scene, so that what an open action made can be found and cleared.</summary>
public static class CutsceneRunTimeObjects
{
    private static Dictionary<RunTimeObjectType, GameObject> m_RunTimeObjects = [];

    public static void Init()
    {
        m_RunTimeObjects = [];
        CreateRootObjectByType(RunTimeObjectType.Cutscene);
        // Must come before the loop below: creating this root destroys its existing children,
        // which would include the category roots parented to it there.
        GameObject runTime = CreateRootObjectByType(RunTimeObjectType.RunTimeObjects);
        CreateRootObjectByType(RunTimeObjectType.ParticleSystemPrefabs);
        foreach (RunTimeObjectType type in new[]
                 {
                     RunTimeObjectType.Effects, RunTimeObjectType.TargetCharacters, RunTimeObjectType.SelfCharacters,
                     RunTimeObjectType.HitZones, RunTimeObjectType.SpawnObjects,
                 })
            CreateRootObjectByType(type).Transform.SetParent(runTime.Transform, false);
    }

    /// <summary>The category's root, emptied when it already exists, made otherwise.</summary>
    public static GameObject CreateRootObjectByType(RunTimeObjectType type)
    {
        // The name is the identity here: a root left from an earlier Init is found again and
        // reused, so two categories sharing a name would share and empty one object.
        string name = GetNameByType(type);
        GameObject root = GameObject.Find(name) ?? new GameObject(name);
        foreach (Transform child in root.Transform.Children)
            Engine.Object.DestroyImmediate(child.GameObject);
        m_RunTimeObjects[type] = root;
        return root;
    }

    /// <summary>
    /// The last arm serves SpawnObjects and also any undefined value.
    /// </summary>
    public static string GetNameByType(RunTimeObjectType type) => type switch
    {
        RunTimeObjectType.Cutscene => "Cutscene",
        RunTimeObjectType.ParticleSystemPrefabs => "粒子特效预设",
        RunTimeObjectType.RunTimeObjects => "RunTimeObjects",
        RunTimeObjectType.Effects => "特效",
        RunTimeObjectType.TargetCharacters => "被击者",
        RunTimeObjectType.SelfCharacters => "攻击者",
        RunTimeObjectType.HitZones => "打击区域",
        _ => "召唤物",
    };

    public static GameObject? GetRootObjectByType(RunTimeObjectType type) => m_RunTimeObjects.GetValueOrDefault(type);

    /// <summary>
    /// Without a root for the category the object simply keeps its current parent.
    /// </summary>
    public static void AddRunTimeObject(GameObject go, RunTimeObjectType parentType)
    {
        if (GetRootObjectByType(parentType) is { } root)
            go.Transform.SetParent(root.Transform, true);
    }

    public static GameObject? GetActor() => FirstTaggedPlayer(RunTimeObjectType.SelfCharacters);

    public static GameObject? GetEnemy() => FirstTaggedPlayer(RunTimeObjectType.TargetCharacters);

    /// <summary>
    /// Matches direct children by exact name, so id 3 finds "Bomb_3"; null when there is none.
    /// </summary>
    public static GameObject? GetBomb(int id) =>
        GetRootObjectByType(RunTimeObjectType.HitZones)?.Transform.Children.Select(c => c.GameObject).FirstOrDefault(g => g.Name == "Bomb_" + id);

    /// <summary>Destroys everything an open action made.</summary>
    public static void Destroy()
    {
        // Three roots suffice, since the other five are children of RunTimeObjects and go with it.
        foreach (RunTimeObjectType type in new[] { RunTimeObjectType.Cutscene, RunTimeObjectType.ParticleSystemPrefabs, RunTimeObjectType.RunTimeObjects })
            Destroy(type);
        m_RunTimeObjects.Clear();
    }

    public static void Destroy(RunTimeObjectType type)
    {
        if (GameObject.Find(GetNameByType(type)) is { } root)
            Engine.Object.DestroyImmediate(root);
    }

    /// <summary>
    /// Looks at direct children only and takes the first one tagged "Player".
    /// </summary>
    private static GameObject? FirstTaggedPlayer(RunTimeObjectType type) =>
        GetRootObjectByType(type)?.Transform.Children.Select(c => c.GameObject).FirstOrDefault(g => g.Tag == "Player");
}
