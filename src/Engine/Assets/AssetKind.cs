namespace Engine.Assets;

/// <summary>What one entry of a bundle holds; selects the decoder that turns its bytes into an object.</summary>
public enum AssetKind : byte
{
    Bytes = 0,
    Text = 1,
    Texture = 2,
    Template = 3,
    Scene = 4,
    Audio = 5,
    Shader = 6,
    Mesh = 7,
    Data = 8,
    Material = 9,

    /// <summary>A glTF model (.glb, .gltf with embedded buffers), handed out as a <see cref="Model"/>.</summary>
    Model = 10,

    /// <summary>A 2D skeleton's atlas (.atlas), handed out as a <see cref="Skeleton2D.SkeletonAtlas"/>.</summary>
    SkeletonAtlas = 11,

    /// <summary>A 2D skeleton (.skeleton), handed out as its <see cref="Skeleton2D.SkeletonData"/>.</summary>
    Skeleton = 12,
}
