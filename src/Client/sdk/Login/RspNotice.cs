/*
 * Carries the answer to a notice request as plain public fields.
 */
namespace QV.NativeCore;

/// <summary>The login centre's notice.</summary>
public class RspNotice
{
    public int errno;
    public string? errmsg;
    public int status;
    public string? notice;
    public string? md5;
    public string? appName;
}
