using System.Numerics;
using Stage;

namespace ZN.Base;

/// <summary>
/// The light camera of the sprite glow: where it stands (its own position and rotation) and the
/// orthographic box it sees.
/// </summary>
public sealed class SpriteShadowmapSettings : SceneComponent
{
    public Vector2 Size = new(1, 1);
    public float Near = 0.1f;
    public float Far = 200f;

    /// <summary>The light's place in the world; scene objects carry no transform of their own here.</summary>
    public Vector3 Position;

    public Quaternion Rotation = Quaternion.Identity;

    public Vector3 Scale = Vector3.One;

    /// <summary>The component that woke last in the caller's host, until it is destroyed.</summary>
    public static SpriteShadowmapSettings? Instance => Engine.Host.Services.Find<SpriteShadowmapSettings>();

    public bool IsEnable => Owner.ActiveInHierarchy && Enabled && !IsDestroyed;

    /// <summary>World to the light's local space, then the z axis flipped.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var localToWorld = RenderMatrix.Translate(Position) * RenderMatrix.Rotate(Rotation) * RenderMatrix.Scale(Scale);
            Matrix4x4.Invert(localToWorld, out var worldToLocal);
            return RenderMatrix.Scale(new Vector3(1, 1, -1)) * worldToLocal;
        }
    }

    public Matrix4x4 ProjMatrix => RenderMatrix.Orthographic(-Size.X, Size.X, -Size.Y, Size.Y, Near, Far);

    protected override void Awake() => Host.Services.Set(this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Host.Services.Find<SpriteShadowmapSettings>(), this)) Host.Services.Set<SpriteShadowmapSettings>(null);
    }
}
