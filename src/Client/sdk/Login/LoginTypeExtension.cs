namespace QV.NativeCore;

public static class LoginTypeExtension
{
    /// <summary>The platform name of a native login: the type's name with its first letter lower-cased ("appleId", "qQ").</summary>
    public static string ToPlatform(this LoginType loginType)
    {
        string name = loginType.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }
}
