/*
 * Holds the remote list together with a flag that gates access to its entries. Fill manifiest
 * first, then set IsValid, and only then call GetResources, which returns the stored array itself
 * and throws while the flag is unset.
 */
namespace QVFramework.Download;

/// <summary>The remote version list published on the CDN.</summary>
public struct UpdatableVersionList
{
    public string version;
    public string createDate;
    public Resource[]? manifiest;
    private bool isValid;

    public bool IsValid
    {
        readonly get => isValid;
        set
        {
            if (value && manifiest == null)
            {
                throw new GameFrameworkException("Data is invalid.");
            }

            isValid = value;
        }
    }

    public readonly Resource[] GetResources()
    {
        if (!isValid)
        {
            throw new GameFrameworkException("Data is invalid.");
        }

        return manifiest!;
    }
}
