using Stage;

namespace QV.UNet.Example;

/// <summary>A button of a test scene: a child object found by name, pressed by the scene or a test.</summary>
public sealed class ExampleButton : SceneComponent
{
    public event Action? Clicked;

    public void Click()
    {
        if (IsActiveAndEnabled) Clicked?.Invoke();
    }
}
