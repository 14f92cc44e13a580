namespace QV.Foundations.Event;

/// <summary>A channel's parameters, looked up by key.</summary>
public interface INativePlatformChannel
{
    string GetValueByKey(string key);
}
