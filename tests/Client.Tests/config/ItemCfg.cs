/*
 * Record types that the table tests load into; ToString renders one record, its tags and its
 * reward on a single line for comparison as text.
 */
namespace Client.Tests.Config;

public sealed class ItemCfg
{
    public int Id { get; set; }

    public string? Name { get; set; }

    public long Price;

    public double Weight { get; set; }

    public List<string>? Tags { get; set; }

    public RewardCfg? Reward { get; set; }

    public override string ToString() =>
        $"{Id}|{Name}|{Price}|{Weight}|{string.Join(",", Tags ?? new List<string>())}|{Reward?.Kind}:{Reward?.Amount}";
}

public sealed class RewardCfg
{
    public string? Kind { get; set; }

    public int Amount { get; set; }
}
