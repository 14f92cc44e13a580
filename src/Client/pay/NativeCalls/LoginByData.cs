namespace QV.NativeCore.Config;

/// <summary>Login data of an outside account.</summary>
public class LoginByData
{
    public string third_plat = string.Empty;
    public string third_name = string.Empty;
    public string third_uid = string.Empty;
    public string third_token = string.Empty;
}
