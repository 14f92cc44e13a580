/*
 * Tells IPayListener.OnInitializeFailed why start-up failed; an unset value equals None.
 */
namespace QV.NativeCore;

public enum InitializationFailReason
{
    None = 0,
    NativeInitError = 1,
}
