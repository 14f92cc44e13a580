/*
 * Names the integer statuses that callbacks compare with a parsed native answer.
 */
namespace QV.NativeCore;

/// <summary>Status codes of native answers.</summary>
public static class NativeErrorCode
{
    public const int CODE_SUCCEED = 0;
    public const int CODE_CANCEL = 1;
    public const int CODE_FAILED = -1;
    public const int CODE_NOPLUGIN = -100;
    /// <summary>
    /// Equal to CODE_NOPLUGIN, so -100 alone does not tell the two apart; the phone codes run down
    /// from it to -103.
    /// </summary>
    public const int BASE_CODE_PHONE = -100;
    public const int CODE_PHONE_GET_FAILED = -101;
    public const int CODE_PHONE_AUTH_FAILED = -102;
    public const int CODE_PHONE_OTHER_LOGIN_WAY = -103;
}
