namespace QVFramework.WebView;

/// <summary>Makes web view backends with their proxies.</summary>
public sealed class FactoryManager : Singleton<FactoryManager>
{
    public T CreateNative<T>() where T : NativeBase, new()
    {
        var native = new T();
        native.Create();
        return native;
    }
}
