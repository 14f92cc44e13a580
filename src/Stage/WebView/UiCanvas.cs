namespace Stage;

/// <summary>The root of a UI: the camera that maps its elements to the screen (none: the canvas names no camera).</summary>
public sealed class UiCanvas : SceneComponent
{
    public ScreenCamera? Camera { get; set; }

    /// <summary>The nearest canvas on the object or above it.</summary>
    public static UiCanvas? FindFor(SceneObject element)
    {
        for (SceneObject? obj = element; obj != null; obj = obj.Parent)
        {
            if (obj.GetComponent<UiCanvas>() is { } canvas) return canvas;
        }
        return null;
    }
}
