using System.Numerics;
using Engine;

/// <summary>Precomputed face visibility bits and placed meshes of a scene object.</summary>
public class OptimizingData : Behaviour
{
    [Serializable]
    public struct WOLRDMESH
    {
        public Vector3 localPosition;
        public Vector3 localScale;
        public Quaternion localRotation;
        public Mesh? mesh;
    }

    public GameObject[] crossing = [];
    public uint[] faces_visiblity = [];
    public WOLRDMESH[] meshes = [];

    /// <summary>Bit (index mod 32) of word (index / 32).</summary>
    public static bool IsVisible(uint[] words, int faceIndex) => (words[faceIndex >> 5] & (1u << (faceIndex & 31))) != 0;
}
