namespace LocalServices.Login;

/// <summary>What the login centre peer sends back: a status and a raw body (empty, not JSON, whatever a test needs).</summary>
public sealed record LoginCentreAnswer(int Status, string Body)
{
    public static LoginCentreAnswer Json(string body) => new(200, body);
}
