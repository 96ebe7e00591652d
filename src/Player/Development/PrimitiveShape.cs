using Engine;

namespace Player;

/// <summary>Gives its object a built-in mesh drawn with one colour, so scene files can hold simple shapes.</summary>
public sealed class PrimitiveShape : Behaviour
{
    public PrimitiveType Primitive { get; set; } = PrimitiveType.Cube;
    public Color Color { get; set; } = Color.White;

    /// <summary>Name of a registered shader.</summary>
    public string Shader { get; set; } = BuiltinShaders.Lit;

    protected override void Awake()
    {
        var shader = Engine.Shader.Find(Shader) ?? throw new InvalidOperationException($"Shape \"{Name}\" asks for an unknown shader \"{Shader}\".");
        (GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>()).SharedMesh = PrimitiveMeshes.Create(Primitive);
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(shader) { Name = Name, Color = Color };
    }
}
