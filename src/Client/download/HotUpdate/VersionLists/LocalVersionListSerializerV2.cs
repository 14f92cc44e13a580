namespace QVFramework.Download;

/// <summary>The byte layout of <see cref="LocalVersionListSerializer"/> with each entry's priority after its size.</summary>
public sealed class LocalVersionListSerializerV2 : LocalVersionListSerializer
{
    protected override bool WritesPriority => true;
}
