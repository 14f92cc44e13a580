namespace QV;

/// <summary>Where the native SDK runs: Sandbox turns on parameter checks, toasts and extra log lines.</summary>
public enum OskelEnvironment
{
    Sandbox = 0,
    Production = 1,
}
