namespace QVFramework;

/// <summary>Called once per frame after all updates of the frame.</summary>
public interface IGameModuleLateUpdater
{
    void LateUpdate();
}
