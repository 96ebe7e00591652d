/*
 * Lets scripts find objects and components by name, read transforms as plain numbers, convert
 * animator names to hashes and back, and read input. Class names are resolved to types through
 * GetType, and missing objects are detected with IsNull before use. Failure is handled in two
 * ways: most lookups return null or a fallback value, while a few calls throw. StringToHash needs
 * name_hash_map to be set first, and it records the names that HashToString later reads.
 */
using Engine;
using Engine.Audio;
using Engine.Lua;
using GameCommon.Res;

/// <summary>The script codes of the engine's input axes; <see cref="LuaHelper.AxisTypeName"/> names each axis.</summary>
public enum AxisType
{
    /// <summary>
    /// GetAxis looks these numbers up in AxisTypeName, so a value with no entry there makes it
    /// throw.
    /// </summary>
    MouseX = 0,
    MouseY = 1,
    MouseScrollWheel = 2,
    Vertical = 3,
    Horizontal = 4,
}

public static partial class LuaHelper
{
    public static GameObject? FindGameObject(string name) => GameObject.Find(name);

    public static Component? GetComponent(GameObject? go, string classname) => IsNull(go) ? null : go!.GetComponent(classname);

    public static Component? AddComponent(GameObject? go, string classname)
    {
        // The object is tested first, so a missing object gives null even when the class is
        // unknown; with a live object an unknown class throws.
        if (IsNull(go)) return null;
        var type = GetType(classname) ?? throw new ArgumentException("[LuaHelper] Unknown component class: " + classname, nameof(classname));
        return go!.AddComponent(type);
    }

    public static Component? SetDefaultComponent(GameObject? go, string classname) =>
        GetComponent(go, classname) ?? AddComponent(go, classname);

    public static Component? GetComponentInChildren(GameObject? go, string classname) =>
        IsNull(go) || GetType(classname) is not { } type ? null : go!.GetComponentInChildren(type);

    public static Component[]? GetComponentsInChildren(GameObject? go, string classname) =>
        GetComponentsInChildren(go, classname, false);

    /// <summary>
    /// Null stands for a missing object or an unknown class, so a script must test for it before
    /// walking the array.
    /// </summary>
    public static Component[]? GetComponentsInChildren(GameObject? go, string classname, bool includeInactive) =>
        IsNull(go) || GetType(classname) is not { } type ? null : go!.GetComponentsInChildren(type, includeInactive);

    public static Component[]? GetComponents(GameObject? go, string classname) =>
        IsNull(go) || GetType(classname) is not { } type ? null : go!.GetComponents(type);

    /// <summary>
    /// Returns direct children only, in index order; unlike the component lookups, a missing object
    /// throws.
    /// </summary>
    public static Transform[] GetAllChild(GameObject go)
    {
        if (IsNull(go)) throw new ArgumentNullException(nameof(go), "[LuaHelper] GetAllChild needs an object");
        var transform = go.Transform;
        var children = new Transform[transform.ChildCount];
        for (int i = 0; i < children.Length; i++) children[i] = transform.GetChild(i);
        return children;
    }

    /// <summary>Depth-first below go (go itself is not compared), passing over the subtree named exceptbonename.</summary>
    public static GameObject? FindBone(GameObject? go, string? bonename, string? exceptbonename)
    {
        if (IsNull(go) || bonename == null) return null;
        var transform = go!.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).GameObject;
            // The wanted name is tested before the excluded one, so a child bearing both is
            // returned.
            if (child.Name == bonename) return child;
            if (child.Name == exceptbonename) continue;
            // A hit deep under child 0 wins over child 1 itself. With "A" excluded, a bone "X"
            // below "A" is not found, but one below its sibling "B" is.
            if (FindBone(child, bonename, exceptbonename) is { } found) return found;
        }
        return null;
    }

    public static AudioClip? GetAudioClip(object? obj) => obj as AudioClip;

    public static void SetScale(Transform transform, float scale)
    {
        if (IsNull(transform)) throw new ArgumentNullException(nameof(transform), "[LuaHelper] SetScale needs a transform");
        transform.LocalScale = new System.Numerics.Vector3(scale, scale, scale);
    }

    /// <summary>Writes the world position into keys 1, 2 and 3 of the table.</summary>
    public static void GenPosition(Transform? transform, ScriptTable pos)
    {
        // A missing transform leaves the table as it was, so values from an earlier call stay in
        // it.
        if (IsNull(transform)) return;
        var p = transform!.Position;
        pos[1] = (double)p.X;
        pos[2] = (double)p.Y;
        pos[3] = (double)p.Z;
    }

    public static void GetTransformPosition(Transform? transform, out float x, out float y, out float z)
    {
        var p = Valid(transform) ? transform!.Position : System.Numerics.Vector3.Zero;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    public static void GetTransformRotation(Transform? transform, out float x, out float y, out float z, out float w)
    {
        // The fallback is 0, 0, 0, 0, which differs from the identity rotation, whose w is 1.
        var q = Valid(transform) ? transform!.Rotation : default;
        (x, y, z, w) = (q.X, q.Y, q.Z, q.W);
    }

    public static void GetTransformEulerAngles(Transform? transform, out float x, out float y, out float z)
    {
        var e = Valid(transform) ? transform!.EulerAngles : System.Numerics.Vector3.Zero;
        (x, y, z) = (e.X, e.Y, e.Z);
    }

    public static void GetTransformForward(Transform? transform, out float x, out float y, out float z)
    {
        // The fallback is (0, 0, 1), so the caller still receives a usable direction rather than a
        // zero vector.
        var f = Valid(transform) ? transform!.Forward : System.Numerics.Vector3.UnitZ;
        (x, y, z) = (f.X, f.Y, f.Z);
    }

    public static void GetTransformNormalizedForward(Transform? transform, out float x, out float y, out float z)
    {
        var f = Valid(transform) ? System.Numerics.Vector3.Normalize(transform!.Forward) : System.Numerics.Vector3.UnitZ;
        (x, y, z) = (f.X, f.Y, f.Z);
    }

    /// <summary>The animator hash of the name, recorded both ways; 0 for null.</summary>
    public static int StringToHash(string? name)
    {
        // Null returns before the map check, so it works without Init and records nothing.
        if (name == null) return 0;
        var table = name_hash_map ?? throw new InvalidOperationException("[LuaHelper] StringToHash before Init");
        int hash = ResourceEnvironment.stringToHash(name);
        table[name] = (long)hash;
        // If two names share a hash, the later one replaces the earlier, and HashToString then
        // returns the later.
        hash_name_map[hash] = name;
        return hash;
    }

    /// <summary>
    /// A hash with no recorded name gives an empty string, not an exception.
    /// </summary>
    public static string HashToString(int hash) => hash_name_map.TryGetValue(hash, out var name) ? name : string.Empty;

    /// <summary>
    /// A C# enum can hold any int, so a code from a script is checked against the map rather than
    /// trusted to be a declared member.
    /// </summary>
    public static float GetAxis(AxisType type) =>
        Input.GetAxis(AxisTypeName.TryGetValue((int)type, out var name) ? name
            : throw new ArgumentOutOfRangeException(nameof(type), (int)type, "[LuaHelper] Unknown axis"));

    /// <summary>Whether the pointer or finger with that id is over a UI element of the current event system.</summary>
    public static bool IsTouchedUI(int fingerId) => Engine.EventSystems.EventSystem.Current?.IsPointerOverGameObject(fingerId) ?? false;

    /// <summary>
    /// Logs an error instead of throwing, so the transform getters go on with their fallback; each
    /// call on a missing transform logs again.
    /// </summary>
    private static bool Valid(Transform? transform)
    {
        if (!IsNull(transform)) return true;
        Debug.LogError("Transform Invalid");
        return false;
    }
}
