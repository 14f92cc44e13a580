using Stage;

namespace QV;

/// <summary>The static facade of the native platform SDK.</summary>
public static partial class Oskel
{
    /// <summary>
    /// The native call hook: "AppVersion" is answered here with the application version; every other
    /// name goes to the native SDK as a synchronous call whose text result (possibly empty or none) is returned.
    /// </summary>
    public static string? CallFunction(string funcName, string arg)
    {
        if (funcName == "AppVersion")
        {
            return Engine.App.Version;
        }

        return NativeSdk.Current.CallFunc(funcName, arg);
    }
}
