namespace QVFramework.WebView;

/// <summary>Base of web view backends: the three platforms' callback proxies, made by <see cref="Create"/>.</summary>
public abstract class NativeBase
{
    public AndroidProxy androidProxy = null!;
    public IOSProxy iosProxy = null!;
    public MacOSProxy macOSProxy = null!;

    public virtual void Create()
    {
        androidProxy = new AndroidProxy();
        iosProxy = new IOSProxy();
        macOSProxy = new MacOSProxy();
    }
}
