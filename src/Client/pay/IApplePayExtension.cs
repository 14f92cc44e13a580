/*
 * Adds no members to IPayExtension, but gives callers a distinct type to test for.
 */
namespace QV.NativeCore;

public interface IApplePayExtension : IPayExtension
{
}
