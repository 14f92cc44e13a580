using System.Numerics;

namespace Stage;

/// <summary>
/// A sprite the render pipeline draws: a rectangle in the world plane at <see cref="Position"/>, facing
/// the z axis, whose shader carries the pass tags in <see cref="Tags"/> ("Forward" is the camera's own draw).
/// </summary>
public sealed class RenderObject : SceneComponent
{
    public const string ForwardTag = "Forward";

    public Vector3 Position { get; set; }

    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>RGBA, 0..1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    public HashSet<string> Tags { get; } = new(StringComparer.Ordinal) { ForwardTag };

    /// <summary>Object layer, 0..31.</summary>
    public int Layer { get; set; }

    public uint RenderingLayers { get; set; } = 1;

    /// <summary>Draw queue; 3000 and up are transparent.</summary>
    public int Queue { get; set; } = 3000;

    /// <summary>Shades the camera's own draw; none: the plain colour.</summary>
    public SurfaceShader? Surface { get; set; }

    /// <summary>Colour written into tagged mask passes.</summary>
    public Vector4 MaskColor { get; set; } = Vector4.One;

    protected override void Awake() => RenderObjectList.Of(Host).Add(this);

    protected override void OnDestroy() => RenderObjectList.Of(Host).Remove(this);
}

/// <summary>The render objects of one host, in the order they woke.</summary>
internal sealed class RenderObjectList
{
    private readonly List<RenderObject> items = new();

    public static RenderObjectList Of(FrameHost host) => host.Get<RenderObjectList>();

    public IReadOnlyList<RenderObject> Items => items;

    public void Add(RenderObject item) => items.Add(item);

    public void Remove(RenderObject item) => items.Remove(item);
}

/// <summary>What a camera sees: its image size, view, projection and the layers it draws.</summary>
public sealed class RenderCamera
{
    public RenderCamera(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public string Name { get; set; } = "Camera";

    public int Width { get; set; }

    public int Height { get; set; }

    public Matrix4x4 View { get; set; } = Matrix4x4.Identity;

    public Matrix4x4 Projection { get; set; } = Matrix4x4.Identity;

    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    public Vector4 Background { get; set; } = new(0, 0, 0, 1);
}

/// <summary>One camera's frame as the passes see it.</summary>
public readonly record struct CameraFrame(RenderCamera Camera, TargetDescription CameraDescription, RenderTargetId ColorTarget);
