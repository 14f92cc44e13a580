/*
 * Splits pending purchases into two lists and converts implicitly from JSON text; each list entry
 * still needs its own parse.
 */
namespace QV.NativeCore.Config;

/// <summary>Pending purchases, one JSON text each.</summary>
public class UnCompleteArray
{
    public List<string> inapp = new();
    public List<string> subs = new();

    /// <summary>
    /// The JSON text "null" yields an instance with two empty lists; an exception from ToObject
    /// reaches the code doing the assignment.
    /// </summary>
    public static implicit operator UnCompleteArray(string json) =>
        QVFramework.QVUtility.Json.ToObject<UnCompleteArray>(json) ?? new UnCompleteArray();
}
