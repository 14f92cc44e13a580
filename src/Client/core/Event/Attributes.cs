namespace QV.Foundations.Event;

/// <summary>Marks a class whose static methods the service registry scans.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ClassRegistAttribute : Attribute
{
}

/// <summary>Binds a static method as the provider of a service: it listens to the event named after the service.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class QVServiceProviderAttribute : Attribute
{
    private readonly string serviceName;

    public QVServiceProviderAttribute(string serviceName)
    {
        this.serviceName = serviceName;
    }

    public string ServiceName => serviceName;
}

/// <summary>Binds a static method as a callback of a service: it listens to the service name followed by "Callback".</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class QVServiceCallbackAttribute : Attribute
{
    private readonly string serviceName;

    public QVServiceCallbackAttribute(string serviceName)
    {
        this.serviceName = serviceName;
    }

    public string ServiceName => serviceName;
}
