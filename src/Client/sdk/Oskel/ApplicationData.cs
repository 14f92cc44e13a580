namespace QV;

/// <summary>"ApplicationData.json": the application's identifier and version where the engine gives none.</summary>
public class ApplicationData
{
    public string? identifier;
    public string? version;
}
