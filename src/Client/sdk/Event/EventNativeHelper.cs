using QVFramework;
using Stage;

namespace QV.Foundations.Event;

/// <summary>The road to the current Android activity, and the readers of native answers.</summary>
public static class EventNativeHelper
{
    /// <summary>A replaceable platform hook of the caller's host; nothing in the core installs one.</summary>
    public static INativeHelper? nativeHelper
    {
        get => QV.OskelRun.Current.NativeHelper;
        set => QV.OskelRun.Current.NativeHelper = value;
    }

    /// <summary>The engine's current activity: the native SDK of the running engine.</summary>
    internal static NativeSdk Activity => NativeSdk.Current;

    /// <summary>
    /// The payload of a native answer read as T. None for an empty text, an empty payload or one that does
    /// not read; a payload that fails to read is logged only on a successful answer.
    /// </summary>
    public static T? ParseConfig<T>(string? json, out int statusCode, out string message)
    {
        statusCode = NativeCore.NativeErrorCode.CODE_FAILED;
        message = string.Empty;
        if (string.IsNullOrEmpty(json))
        {
            return default;
        }

        try
        {
            ArgsJsonEntity entity = QVUtility.Json.ToObject<ArgsJsonEntity>(json);
            statusCode = entity.statusCode;
            message = entity.message ?? string.Empty;
            if (string.IsNullOrEmpty(entity.data))
            {
                return default;
            }

            return QVUtility.Json.ToObject<T>(entity.data);
        }
        catch (Exception exception)
        {
            if (statusCode == NativeCore.NativeErrorCode.CODE_SUCCEED)
            {
                QVLog.Error(exception.ToString());
            }

            return default;
        }
    }

    /// <summary>The payload text of a native answer: none for an empty answer, the empty text when it cannot be read.</summary>
    public static string? ParseConfig(string? json, out int statusCode, out string message)
    {
        statusCode = NativeCore.NativeErrorCode.CODE_FAILED;
        message = string.Empty;
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }

        try
        {
            ArgsJsonEntity entity = QVUtility.Json.ToObject<ArgsJsonEntity>(json);
            statusCode = entity.statusCode;
            message = entity.message ?? string.Empty;
            return string.IsNullOrEmpty(entity.data) ? string.Empty : entity.data;
        }
        catch (Exception exception)
        {
            QVLog.Error(exception.ToString());
            return string.Empty;
        }
    }
}
