using System.Numerics;

namespace Stage;

/// <summary>Where an instantiated object was put: its position and rotation, and whether they are in world space.</summary>
internal sealed class Placement : SceneComponent
{
    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public bool WorldSpace { get; set; }
}
