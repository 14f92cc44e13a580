namespace LocalServices.Login;

/// <summary>One request as the login centre peer received it.</summary>
public sealed record LoginCentreRequest(int Sequence, string Method, string Path, string ContentType, string TransferEncoding, string Body);
