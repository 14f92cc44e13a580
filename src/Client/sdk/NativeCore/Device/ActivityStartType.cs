namespace QV.NativeCore.Platform;

/// <summary>How the activity was started.</summary>
public enum ActivityStartType
{
    Application = 0,
    Notice = 1,
}
