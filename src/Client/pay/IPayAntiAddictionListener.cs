namespace QV.NativeCore;

/// <summary>Game code's side of the pre-pay check.</summary>
public interface IPayAntiAddictionListener
{
    void OnPayBeforeCheckFailed(string errorMsg);

    void OnPayBeforeCheckSuccess(string json);
}
