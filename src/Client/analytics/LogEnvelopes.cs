namespace QV.Log;

/// <summary>What spooling wraps around an ordinary record's event_info.</summary>
public class EventValue<T>
{
    public SessionDeviceInfo? device_info;
    public UserInfo? user_info;
    public T? event_info;
}

/// <summary>What spooling wraps around an error or fatal record's event_info.</summary>
public class ExtraEventValue<T>
{
    public ExtraDeviceInfo? device_info;
    public UserInfo? user_info;
    public T? event_info;
}
