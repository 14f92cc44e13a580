namespace QV.NativeCore.Config;

/// <summary>A news answer: whether the page has something new.</summary>
public class IsRedPointByData
{
    public bool isRedPoint;
}
