namespace Engine;

/// <summary>
/// What a skin's box from its bones was worked out from: the world versions of the renderer's transform and of each
/// bone (-1 for a missing one) and the blend shapes' reach. While they stand the box holds, so a skin whose bones keep
/// still (a character out of sight that its clip player leaves unposed) is not measured again each frame; while no
/// transform anywhere has moved since the last look, that is known without looking at the bones.
/// </summary>
internal sealed class BoneBoxStamp
{
    private int[] _versions = [];
    private long _moves = -1;
    private float _shapeReach;

    public bool Holds(Transform self, ReadOnlySpan<Transform?> bones, float shapeReach)
    {
        if (_versions.Length != bones.Length + 1 || shapeReach != _shapeReach) return false;
        var moves = Transform.MoveCount;
        if (moves == _moves) return true;
        if (self.WorldVersion != _versions[0]) return false;
        for (var i = 0; i < bones.Length; i++)
            if (VersionOf(bones[i]) != _versions[i + 1]) return false;
        _moves = moves;
        return true;
    }

    /// <summary>Notes the sources of a box just worked out.</summary>
    public void Take(Transform self, ReadOnlySpan<Transform?> bones, float shapeReach)
    {
        if (_versions.Length != bones.Length + 1) _versions = new int[bones.Length + 1];
        _versions[0] = self.WorldVersion;
        for (var i = 0; i < bones.Length; i++) _versions[i + 1] = VersionOf(bones[i]);
        _shapeReach = shapeReach;
        _moves = Transform.MoveCount;
    }

    /// <summary>The bones or the mesh changed: the next box is worked out anew.</summary>
    public void Forget() => _versions = [];

    private static int VersionOf(Transform? bone) => bone is not null && bone ? bone.WorldVersion : -1;
}
