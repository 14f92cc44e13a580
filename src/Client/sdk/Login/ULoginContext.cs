namespace QV.NativeCore;

/// <summary>Whether the running request is a login or a bind.</summary>
public enum ULoginContext
{
    Invalid = 0,
    Login = 1,
    Bind = 2,
}
