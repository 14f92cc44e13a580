/*
 * Numbers three platforms from 0 to 2 as an enumeration.
 */
namespace QVFramework.WebView;

public static class WebViewDefine
{
    public enum Platform
    {
        Editor = 0,
        Android = 1,
        IOS = 2,
    }
}
