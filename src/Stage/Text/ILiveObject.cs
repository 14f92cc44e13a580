namespace Stage;

/// <summary>An engine object that can go away (an unloaded asset); <see cref="Live.IsAlive"/> asks it.</summary>
internal interface ILiveObject
{
    bool IsAlive { get; }
}
