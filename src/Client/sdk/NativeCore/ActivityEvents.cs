/*
 * Passes each activity answer to the listeners of one host. A Raise method invokes its event
 * directly, so listeners run on the calling thread before it returns, and without subscribers
 * nothing happens. An exception in one listener skips those after it and reaches the raiser.
 */
namespace QV.NativeCore;

/// <summary>The listeners of one host's activity answers, behind the static events of <see cref="QVGameActivityUtil"/>.</summary>
internal sealed class ActivityEvents
{
    public event Action<bool>? SocialHasNews;

    public event Action? SocialClosed;

    public event Action<bool>? CustomerHasNews;

    public event Action? CustomerClosed;

    public event Action<int>? IosAttAnswered;

    public event Action<bool>? NativeExitWindowShown;

    public void RaiseSocialHasNews(bool hasNews) => SocialHasNews?.Invoke(hasNews);

    public void RaiseSocialClosed() => SocialClosed?.Invoke();

    public void RaiseCustomerHasNews(bool hasNews) => CustomerHasNews?.Invoke(hasNews);

    public void RaiseCustomerClosed() => CustomerClosed?.Invoke();

    public void RaiseIosAttAnswered(int status) => IosAttAnswered?.Invoke(status);

    public void RaiseNativeExitWindowShown(bool shown) => NativeExitWindowShown?.Invoke(shown);
}
