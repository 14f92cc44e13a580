/*
 * Supplies the key under which resources are looked up and sorted, a comparer that hands the same
 * rules to collections, and the length and MD5 pair of a stored file. The constructor rejects an
 * empty path and hashes it once; equality and hashing then use the path only, while the ordering
 * operators and Compare go through CompareTo, which looks at the priority first. Two keys with one
 * path but different priorities are therefore a single key to a hash map and two keys to a sorted
 * map.
 */
namespace QVFramework.Download;

public sealed partial class ResourceManager
{
    /// <summary>
    /// A resource's path relative to a root plus its priority group. Equal by path alone; ordered by
    /// priority ascending, then by path in descending ordinal order.
    /// </summary>
    public readonly struct ResourceName : IComparable, IComparable<ResourceName>, IEquatable<ResourceName>
    {
        private readonly string name;
        /// <summary>
        /// Stored so that map lookups need not hash the path again. A default value skips the
        /// constructor, so its hash is 0 and its name null.
        /// </summary>
        private readonly int hashCode;
        private readonly int priority;

        public ResourceName(string name, int priority)
        {
            if (string.IsNullOrEmpty(name))
            {
                throw new GameFrameworkException("Resource name is invalid.");
            }

            this.name = name;
            // Ordinal, to agree with Equals: equal names must give equal hashes. String hashes
            // differ between processes, so this value must not be saved.
            hashCode = StringComparer.Ordinal.GetHashCode(name);
            this.priority = priority;
        }

        public string Name => name;

        public int Priority => priority;

        public override int GetHashCode() => hashCode;

        public override string ToString() => name;

        public override bool Equals(object? obj) => obj is ResourceName other && Equals(other);

        public bool Equals(ResourceName other) => string.Equals(name, other.name, StringComparison.Ordinal);

        public int CompareTo(object? obj)
        {
            // By the IComparable convention a value sorts after null.
            if (obj == null)
            {
                return 1;
            }

            if (obj is not ResourceName other)
            {
                throw new GameFrameworkException("Type of value is invalid.");
            }

            return CompareTo(other);
        }

        public int CompareTo(ResourceName other)
        {
            int byPriority = priority.CompareTo(other.priority);
            // The operands are swapped to reverse the path order: within one priority "b" comes
            // before "a", while priority 1 comes before 2 whatever the paths are.
            return byPriority != 0 ? byPriority : string.CompareOrdinal(other.name, name);
        }

        public static bool operator ==(ResourceName a, ResourceName b) => a.Equals(b);

        public static bool operator !=(ResourceName a, ResourceName b) => !a.Equals(b);

        public static bool operator <(ResourceName a, ResourceName b) => a.CompareTo(b) < 0;

        public static bool operator <=(ResourceName a, ResourceName b) => a.CompareTo(b) <= 0;

        public static bool operator >(ResourceName a, ResourceName b) => a.CompareTo(b) > 0;

        public static bool operator >=(ResourceName a, ResourceName b) => a.CompareTo(b) >= 0;
    }

    /// <summary>The three rules of <see cref="ResourceName"/> as one comparer for maps and sorted maps.</summary>
    public sealed class ResourceNameComparer : IComparer<ResourceName>, IEqualityComparer<ResourceName>
    {
        public int Compare(ResourceName x, ResourceName y) => x.CompareTo(y);

        public bool Equals(ResourceName x, ResourceName y) => x.Equals(y);

        public int GetHashCode(ResourceName obj) => obj.GetHashCode();
    }

    /// <summary>Length and MD5 of a file stored in the read-write root.</summary>
    public readonly struct ReadWriteResourceInfo
    {
        public ReadWriteResourceInfo(int length, string md5)
        {
            Length = length;
            Md5 = md5;
        }

        public int Length { get; }

        public string Md5 { get; }
    }
}
