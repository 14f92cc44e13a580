using MessagePack;
using Stage;

namespace QV.Config.Template;

/// <summary>Sample record type of a generated table.</summary>
[MessagePackObject(false)]
[QVDataTableObject]
[Preserve]
public class TestReward
{
}
