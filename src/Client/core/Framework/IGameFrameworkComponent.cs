/*
 * Lets GameFramework update a component each frame and shut it down.
 */
namespace QVFramework;

public interface IGameFrameworkComponent
{
    void Update(float elapseSeconds, float realElapseSeconds);

    void Shutdown();
}
