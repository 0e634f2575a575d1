namespace Legwork.Engine.Rendering;

/// <summary>
/// Up to four bone influences on one vertex; weights should sum to 1. Content writes it by its fields:
/// <c>{ "bone0": 0, "weight0": 0.5, "bone1": 1, "weight1": 0.5 }</c>.
/// </summary>
[Serializable]
public record struct BoneWeight
{
    public int bone0;
    public float weight0;
    public int bone1;
    public float weight1;
    public int bone2;
    public float weight2;
    public int bone3;
    public float weight3;

    public BoneWeight(int bone0, float weight0, int bone1 = 0, float weight1 = 0, int bone2 = 0, float weight2 = 0, int bone3 = 0, float weight3 = 0)
    {
        this.bone0 = bone0; this.weight0 = weight0;
        this.bone1 = bone1; this.weight1 = weight1;
        this.bone2 = bone2; this.weight2 = weight2;
        this.bone3 = bone3; this.weight3 = weight3;
    }

    /// <summary>The highest bone index with a weight (0 when none has one).</summary>
    public readonly int MaxIndex => Math.Max(Math.Max(weight0 > 0 ? bone0 : 0, weight1 > 0 ? bone1 : 0), Math.Max(weight2 > 0 ? bone2 : 0, weight3 > 0 ? bone3 : 0));
}
