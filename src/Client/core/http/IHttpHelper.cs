namespace QVFramework;

/// <summary>
/// A transport behind <see cref="QVUtility.Http"/>. The callback gets code 0, the body and an empty
/// error on success, and -1, an empty text and the error on failure.
/// </summary>
public interface IHttpHelper
{
    object? SendRequest(HTTPMethods method, string url, Dictionary<string, string>? header, string? data,
        Action<int, string, string>? callback, bool urlEncoded);
}
