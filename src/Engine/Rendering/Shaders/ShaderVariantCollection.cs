namespace Engine;

/// <summary>One variant to prepare: a shader by name and the keywords it is drawn with.</summary>
[Serializable]
public sealed class ShaderVariantEntry
{
    public string shader = string.Empty;
    public string[] keywords = [];
}

/// <summary>
/// A list of shader variants compiled ahead of their first draw (<see cref="WarmUp"/>), so that the first frame
/// that shows them does not stall on the compiler. As a data asset it saves its list of (shader name, keywords).
/// </summary>
public sealed class ShaderVariantCollection : DataAsset
{
    [SerializeField] private List<ShaderVariantEntry> variants = [];

    public int VariantCount => variants.Count;

    public int ShaderCount => variants.Select(v => v.shader).Distinct(StringComparer.Ordinal).Count();

    /// <summary>True after a <see cref="WarmUp"/> that prepared every variant.</summary>
    public bool IsWarmedUp { get; private set; }

    public void Add(string shader, params string[] keywords)
    {
        ArgumentException.ThrowIfNullOrEmpty(shader);
        variants.Add(new ShaderVariantEntry { shader = shader, keywords = [.. keywords] });
        IsWarmedUp = false;
    }

    /// <summary>
    /// Compiles every listed variant on the current backend. A shader that is not registered or a variant that does
    /// not compile is logged and skipped, so the rest still get ready; returns how many were prepared.
    /// </summary>
    public int WarmUp()
    {
        var prepared = 0;
        foreach (var entry in variants)
        {
            if (Shader.Find(entry.shader) is not { } shader)
            {
                Debug.LogWarning($"Shader variant collection '{Name}': no shader \"{entry.shader}\" to warm up.");
                continue;
            }
            var variant = shader.GetVariant(entry.keywords ?? []);
            if (Graphics.Backend.WarmUp(variant)) prepared++;
        }
        IsWarmedUp = prepared == variants.Count;
        return prepared;
    }
}
