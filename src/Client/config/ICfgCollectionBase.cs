namespace QV.Config;

/// <summary>A collection of config records that loads its table on demand.</summary>
public interface ICfgCollectionBase
{
    void Load();

    void LoadAsyncWithCallback(Action? callback);

    Task LoadAsync();
}
