using System.Numerics;

namespace Engine.Skeleton2D;

/// <summary>
/// A posed bone: its local pose (what animations set) and the world transform computed from it and its
/// parent's, as the 2x2 matrix (A B / C D) and origin in skeleton space.
/// </summary>
public sealed class Bone
{
    internal Bone(BoneData data, Skeleton skeleton, Bone? parent)
    {
        Data = data;
        Skeleton = skeleton;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }

    public Skeleton Skeleton { get; }

    public Bone? Parent { get; }

    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public float ScaleX { get; set; }

    public float ScaleY { get; set; }

    public float ShearX { get; set; }

    public float ShearY { get; set; }

    public float A { get; private set; }

    public float B { get; private set; }

    public float C { get; private set; }

    public float D { get; private set; }

    public float WorldX { get; private set; }

    public float WorldY { get; private set; }

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
        ShearX = Data.ShearX;
        ShearY = Data.ShearY;
    }

    /// <summary>A point of this bone's space in skeleton space, by the last computed world transform.</summary>
    public Vector2 LocalToWorld(Vector2 local) => new(A * local.X + B * local.Y + WorldX, C * local.X + D * local.Y + WorldY);

    /// <summary>Whether the world transform mirrors: triangles drawn through it turn over.</summary>
    public bool Mirrored => A * D - B * C < 0f;

    /// <summary>Computes the world transform from the local pose; the parent's must be up to date.</summary>
    internal void UpdateWorldTransform()
    {
        float la, lb, lc, ld;
        if (ShearX == 0f && ShearY == 0f)
        {
            var (sin, cos) = MathF.SinCos(Rotation * Mathf.Deg2Rad);
            la = cos * ScaleX;
            lb = -sin * ScaleY;
            lc = sin * ScaleX;
            ld = cos * ScaleY;
        }
        else
        {
            var (sinX, cosX) = MathF.SinCos((Rotation + ShearX) * Mathf.Deg2Rad);
            var (sinY, cosY) = MathF.SinCos((Rotation + 90f + ShearY) * Mathf.Deg2Rad);
            la = cosX * ScaleX;
            lb = cosY * ScaleY;
            lc = sinX * ScaleX;
            ld = sinY * ScaleY;
        }
        if (Parent is not { } p)
        {
            var sx = Skeleton.ScaleX;
            var sy = Skeleton.ScaleY;
            A = la * sx;
            B = lb * sx;
            C = lc * sy;
            D = ld * sy;
            WorldX = X * sx + Skeleton.X;
            WorldY = Y * sy + Skeleton.Y;
            return;
        }
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
    }

    public override string ToString() => Data.Name;
}

/// <summary>A posed slot: the bone it follows, its colour and the attachment it shows now (none when null).</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Skeleton skeleton, Bone bone)
    {
        Data = data;
        Skeleton = skeleton;
        Bone = bone;
        Color = data.Color;
    }

    public SlotData Data { get; }

    public Skeleton Skeleton { get; }

    public Bone Bone { get; }

    public Color Color { get; set; }

    public Attachment? Attachment { get; set; }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        Attachment = Data.AttachmentName == null ? null : Skeleton.Data.FindAttachment(Data.Index, Data.AttachmentName);
    }

    public override string ToString() => Data.Name;
}
