namespace Engine;

/// <summary>What a clip curve drives, relative to the object the clip plays on.</summary>
public enum CurveTarget
{
    LocalPosition,
    LocalRotation,
    LocalScale,
    /// <summary>A blend-shape weight (0..100) of the skinned mesh renderer on the target.</summary>
    BlendShape,
    /// <summary>A float of the first material of the renderer on the target.</summary>
    MaterialFloat,
    /// <summary>The target object's active flag: on above 0.5.</summary>
    Active,
}

/// <summary>
/// One curve's target: the object at <see cref="Path"/> below the animated root ("" is the root itself), the
/// property, the vector component (x 0 .. w 3) of a transform property, and the blend shape or material
/// property name. Written as text: "localPosition.x", "localRotation.w", "localScale.z",
/// "blendShape.NAME", "material.NAME", "active".
/// </summary>
public readonly record struct CurveBinding(string Path, CurveTarget Target, int Component = 0, string? Name = null)
{
    public static CurveBinding Parse(string path, string property)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(property);
        if (property == "active") return new CurveBinding(path, CurveTarget.Active);
        var dot = property.IndexOf('.');
        if (dot > 0 && dot < property.Length - 1)
        {
            var head = property[..dot];
            var tail = property[(dot + 1)..];
            switch (head)
            {
                case "blendShape": return new CurveBinding(path, CurveTarget.BlendShape, 0, tail);
                case "material": return new CurveBinding(path, CurveTarget.MaterialFloat, 0, tail);
                case "localPosition" or "localScale" when tail is "x" or "y" or "z":
                    return new CurveBinding(path, head == "localPosition" ? CurveTarget.LocalPosition : CurveTarget.LocalScale, tail[0] - 'x');
                case "localRotation" when tail is "x" or "y" or "z" or "w":
                    return new CurveBinding(path, CurveTarget.LocalRotation, tail == "w" ? 3 : tail[0] - 'x');
            }
        }
        throw new ArgumentException($"Unknown animated property \"{property}\".", nameof(property));
    }

    public string Property => Target switch
    {
        CurveTarget.Active => "active",
        CurveTarget.BlendShape => "blendShape." + Name,
        CurveTarget.MaterialFloat => "material." + Name,
        CurveTarget.LocalRotation => "localRotation." + "xyzw"[Component],
        CurveTarget.LocalPosition => "localPosition." + "xyz"[Component],
        _ => "localScale." + "xyz"[Component],
    };
}
