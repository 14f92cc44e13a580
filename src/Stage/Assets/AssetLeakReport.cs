namespace Stage;

/// <summary>What the asset system still holds: open bundles, live instances, handles not yet released.</summary>
public readonly record struct AssetLeakReport(int OpenBundles, int LiveInstances, int OutstandingHandles, int Operations)
{
    public bool IsClean => OpenBundles == 0 && LiveInstances == 0 && OutstandingHandles == 0 && Operations == 0;

    public override string ToString() => $"{OpenBundles} open bundles, {LiveInstances} live instances, {OutstandingHandles} outstanding handles, {Operations} operations";
}
