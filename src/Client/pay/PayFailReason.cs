namespace QV.NativeCore;

/// <summary>Why a purchase did not reach the game.</summary>
public enum PayFailReason
{
    InvalidProductId = 0,
    NativePayFailed = 1,
    OtherProductPaying = 2,
    InitializeFailed = 3,
    UserCancel = 4,
    VerifyOrderIdFailed = 5,
    InvalidOrderInfo = 6,
    SubsChanged = 7,
    PreOrderFail = 8,
    QQPayFail = 9,
}
