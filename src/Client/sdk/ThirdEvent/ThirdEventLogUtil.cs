namespace QV.NativeCore;

/// <summary>The older per-plug-in sender; the Android build sends events through <see cref="Oskel.ThirdEvent"/> only.</summary>
internal static class ThirdEventLogUtil
{
    public static void Send(int platformId, int functionType, string eventJson)
    {
    }
}
