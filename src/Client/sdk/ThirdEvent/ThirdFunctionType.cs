namespace QV.NativeCore;

/// <summary>The event kinds of the older per-plug-in senders.</summary>
internal static class ThirdFunctionType
{
    public const int FUNCTION_TYPE_UPLOAD_KEY = 201;
    public const int FUNCTION_TYPE_UPLOAD_SUM = 202;
    public const int FUNCTION_TYPE_UPLOAD_KEY_SUM = 203;
    public const int FUNCTION_TYPE_UPLOAD_KEY_NO_VALUE = 204;
}
