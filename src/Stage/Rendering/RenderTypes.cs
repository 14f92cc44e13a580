using System.Numerics;

namespace Stage;

/// <summary>When in a camera's frame a pass runs; passes of one timing run in the order they were enqueued.</summary>
public enum PassTiming
{
    BeforeRendering = 0,
    BeforeRenderingShadows = 50,
    AfterRenderingShadows = 100,
    BeforeRenderingOpaques = 250,
    AfterRenderingOpaques = 300,
    BeforeRenderingTransparents = 450,
    AfterRenderingTransparents = 500,
    BeforeRenderingPostProcessing = 550,
    AfterRenderingPostProcessing = 600,
    AfterRendering = 1000,
}

/// <summary>How drawn objects are ordered.</summary>
[Flags]
public enum SortOrder
{
    None = 0,
    /// <summary>By queue, then back to front.</summary>
    CommonTransparent = 1,
    /// <summary>By queue, then front to back.</summary>
    CommonOpaque = 2,
}

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureFormat
{
    Default,
    Rgba8Unorm,
    RgbaHalf,
}

[Flags]
public enum ClearFlags
{
    None = 0,
    Color = 1,
    Depth = 2,
    All = Color | Depth,
}

/// <summary>The queue numbers of the objects a draw takes (both ends included).</summary>
public readonly record struct QueueRange(int LowerBound, int UpperBound)
{
    public static QueueRange All { get; } = new(0, 5000);

    public static QueueRange Opaque { get; } = new(0, 2500);

    public static QueueRange Transparent { get; } = new(2501, 5000);

    public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
}

/// <summary>A set of the 32 object layers.</summary>
public readonly record struct LayerMask(int Value)
{
    public static LayerMask Nothing { get; } = new(0);

    public static LayerMask Everything { get; } = new(-1);

    public static LayerMask Of(params int[] layers) => new(layers.Aggregate(0, (m, l) => m | (1 << l)));

    public bool Contains(int layer) => (Value & (1 << layer)) != 0;
}

/// <summary>Size and format of a render target.</summary>
public readonly record struct TargetDescription(int Width, int Height, TextureFormat Format = TextureFormat.Default, int DepthBits = 24);

/// <summary>Names a render target: a temporary one by name, or one of the camera's own.</summary>
public readonly record struct RenderTargetId(string Name)
{
    /// <summary>The camera's colour image that passes draw into and read from.</summary>
    public static RenderTargetId CameraColor { get; } = new("_CameraColorTexture");

    /// <summary>What the camera finally shows.</summary>
    public static RenderTargetId CameraTarget { get; } = new("_CameraTarget");

    public override string ToString() => Name;
}

/// <summary>The pass name a shader declares; draws take only objects whose shaders carry it.</summary>
public readonly record struct ShaderTag(string Name)
{
    public override string ToString() => Name;
}

/// <summary>Which objects a draw takes.</summary>
public readonly record struct DrawFilter(QueueRange Queues, LayerMask Layers, uint RenderingLayers = uint.MaxValue);

/// <summary>How a draw takes and orders its objects.</summary>
public readonly record struct DrawSorting(ShaderTag Tag, SortOrder Sorting);

/// <summary>Matrix helpers for column vectors (clip = projection × view × position), as the shaders read them.</summary>
public static class RenderMatrix
{
    /// <summary>An orthographic projection onto a depth range of −1 to 1.</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) => new(
        2f / (right - left), 0, 0, -(right + left) / (right - left),
        0, 2f / (top - bottom), 0, -(top + bottom) / (top - bottom),
        0, 0, -2f / (far - near), -(far + near) / (far - near),
        0, 0, 0, 1);

    public static Matrix4x4 Scale(Vector3 s) => new(
        s.X, 0, 0, 0,
        0, s.Y, 0, 0,
        0, 0, s.Z, 0,
        0, 0, 0, 1);

    public static Matrix4x4 Translate(Vector3 t) => new(
        1, 0, 0, t.X,
        0, 1, 0, t.Y,
        0, 0, 1, t.Z,
        0, 0, 0, 1);

    public static Matrix4x4 Rotate(Quaternion q) => Matrix4x4.Transpose(Matrix4x4.CreateFromQuaternion(q));

    /// <summary>The column-vector product m × v.</summary>
    public static Vector4 Apply(in Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);
}
