namespace QV.NativeCore;

/// <summary>The deployment of the service-address book ("env"): Dev and Vsn run the SDK in Sandbox, the others in Production.</summary>
public enum DeployEnvironment
{
    Dev = 0,
    Vsn = 1,
    Release = 2,
    ReleaseOversea = 3,
}
