/*
 * Maps each part type to a root object, a list of pieces and a location, and passes slot changes
 * to listeners. A type needs AddPart before AddAvatar. Part is a struct, so a changed field must
 * be stored back into m_Parts, while the piece list is shared by its copies. CharacterBehaviour
 * pools these objects and calls Clear before returning one.
 */
using Engine;

namespace GameCommon.Res;

/// <summary>The parts of a character's avatar by part type, with the listeners of slot changes.</summary>
public class PartCollection
{
    public struct Part
    {
        public GameObject? root;
        public List<IAvatarBehaviour> avatars;
        public int location;
    }

    public class OnAvatarChangeEvent
    {
        private readonly List<Action<int, string?>> _listeners = [];

        public void AddListener(Action<int, string?> listener) => _listeners.Add(listener);

        public void RemoveAllListeners() => _listeners.Clear();

        public void Invoke(int type, string? avatarIndex)
        {
            // Walks a copy, so a listener may add or clear listeners; one cleared during the
            // notice is still called.
            foreach (var listener in _listeners.ToArray()) listener(type, avatarIndex);
        }
    }

    public readonly Dictionary<int, Part> m_Parts = new();
    public readonly OnAvatarChangeEvent onAvatarChange = new();

    /// <summary>
    /// Replaces a part already stored under the type, and its pieces leave the collection without
    /// being destroyed.
    /// </summary>
    public void AddPart(int type, GameObject? root, int location, int capacity) =>
        m_Parts[type] = new Part { root = root, avatars = new List<IAvatarBehaviour>(capacity), location = location };

    public void AddAvatar(IAvatarBehaviour avatar, int type)
    {
        if (!m_Parts.TryGetValue(type, out var part))
            throw new InvalidOperationException("[Resource] No avatar part of type " + type + " to add to");
        part.avatars.Add(avatar);
    }

    /// <summary>
    /// Hands out the stored list itself, so later additions show in it.
    /// </summary>
    public List<IAvatarBehaviour>? GetAvatars(int type) => m_Parts.TryGetValue(type, out var part) ? part.avatars : null;

    public bool Remove(int type) => m_Parts.Remove(type);

    public void ForEachOfType(int type, Action<IAvatarBehaviour> action)
    {
        if (!m_Parts.TryGetValue(type, out var part)) return;
        // The copy lets the action change the part's pieces.
        foreach (var avatar in part.avatars.ToArray()) action(avatar);
    }

    public void ForEach(Action<IAvatarBehaviour> action)
    {
        foreach (var part in m_Parts.Values.ToArray())
        {
            foreach (var avatar in part.avatars.ToArray()) action(avatar);
        }
    }

    /// <summary>
    /// An absent part also gives 0.
    /// </summary>
    public int GetLocation(int type) => m_Parts.TryGetValue(type, out var part) ? part.location : 0;

    /// <summary>The part with its new location; none when absent or already there without <paramref name="force"/>.</summary>
    public Part? ChangeLocation(int type, int location, bool force)
    {
        if (!m_Parts.TryGetValue(type, out var part)) return null;
        // At location 1, asking for 1 gives null, or the part when forced; asking for 2 stores 2.
        if (part.location == location) return force ? part : null;
        part.location = location;
        m_Parts[type] = part;
        return part;
    }

    public void Clear()
    {
        m_Parts.Clear();
        onAvatarChange.RemoveAllListeners();
    }

    public void SetOnPartChange(Action<int, string?> listener)
    {
        onAvatarChange.RemoveAllListeners();
        onAvatarChange.AddListener(listener);
    }

    public void TriggerPartChange(int type, string? avatarIndex) => onAvatarChange.Invoke(type, avatarIndex);
}
