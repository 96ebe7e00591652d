namespace Engine;

/// <summary>Up to four bones that move one vertex, heaviest first, with weights that add up to one.</summary>
public readonly record struct BoneWeight(
    int BoneIndex0, float Weight0,
    int BoneIndex1 = 0, float Weight1 = 0f,
    int BoneIndex2 = 0, float Weight2 = 0f,
    int BoneIndex3 = 0, float Weight3 = 0f)
{
    /// <summary>The same influences sorted heaviest first and scaled to a sum of one; all-zero weights give bone 0 fully.</summary>
    public BoneWeight Normalized()
    {
        Span<(int Bone, float Weight)> pairs = [(BoneIndex0, Weight0), (BoneIndex1, Weight1), (BoneIndex2, Weight2), (BoneIndex3, Weight3)];
        var sum = 0f;
        foreach (var (bone, weight) in pairs)
        {
            if (bone < 0) throw new ArgumentException($"Bone index {bone} is negative.");
            if (!(weight >= 0f) || float.IsInfinity(weight)) throw new ArgumentException($"Bone weight {weight} is not a finite number of at least 0.");
            sum += weight;
        }
        if (sum <= 0f) return new BoneWeight(BoneIndex0, 1f);
        // Four entries: an insertion sort keeps equal weights in their given order.
        for (var i = 1; i < pairs.Length; i++)
        {
            var item = pairs[i];
            var j = i - 1;
            while (j >= 0 && pairs[j].Weight < item.Weight) { pairs[j + 1] = pairs[j]; j--; }
            pairs[j + 1] = item;
        }
        return new BoneWeight(
            pairs[0].Bone, pairs[0].Weight / sum, pairs[1].Weight > 0 ? pairs[1].Bone : 0, pairs[1].Weight / sum,
            pairs[2].Weight > 0 ? pairs[2].Bone : 0, pairs[2].Weight / sum, pairs[3].Weight > 0 ? pairs[3].Bone : 0, pairs[3].Weight / sum);
    }

    internal int HighestBone => Math.Max(Math.Max(BoneIndex0, BoneIndex1), Math.Max(BoneIndex2, BoneIndex3));
}
