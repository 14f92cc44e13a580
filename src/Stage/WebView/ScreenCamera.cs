using System.Numerics;

namespace Stage;

/// <summary>
/// An orthographic camera: maps world points to screen pixels with the origin at the bottom left of the
/// screen and y upwards. The main camera is the first enabled one on an object tagged "MainCamera".
/// </summary>
public sealed class ScreenCamera : SceneComponent
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>The world point drawn at the screen's bottom-left corner.</summary>
    public Vector2 Origin { get; set; }

    public float PixelsPerUnit { get; set; } = 1f;

    /// <summary>The host's main camera, or none.</summary>
    public static ScreenCamera? Main
    {
        get
        {
            var cameras = Cameras(Engine.Host);
            lock (cameras)
            {
                foreach (var camera in cameras)
                {
                    if (camera.IsActiveAndEnabled && camera.Owner.Tag == MainCameraTag) return camera;
                }
            }
            return null;
        }
    }

    public Vector2 WorldToScreenPoint(Vector2 world) => (world - Origin) * PixelsPerUnit;

    protected override void OnEnabled()
    {
        var cameras = Cameras(Host);
        lock (cameras) cameras.Add(this);
    }

    protected override void OnDisabled()
    {
        var cameras = Cameras(Host);
        lock (cameras) cameras.Remove(this);
    }

    private static List<ScreenCamera> Cameras(FrameHost host) => host.Get<CameraList>().Items;

    internal sealed class CameraList
    {
        public readonly List<ScreenCamera> Items = new();
    }
}
