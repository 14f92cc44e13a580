/*
 * Records render work as plain data so that it can be run later and inspected in tests. Each
 * recording method of CommandList appends one RenderCommand, and nothing reaches an image until
 * RenderDevice.Run walks the list in order. Running does not empty the list, so a caller that goes
 * on recording clears it first, as SceneRenderer does between passes, or the earlier commands
 * would run again. CommandListPool lends lists out and takes them back emptied.
 */
using System.Numerics;

namespace Stage;

/// <summary>
/// DrawObjects has no recording method on CommandList: RenderDevice.DrawObjects builds that command
/// itself, once it knows what was drawn. The scope kinds change no device state and serve as
/// markers in the journal.
/// </summary>
public enum RenderCommandKind
{
    BeginScope,
    EndScope,
    GetTemporaryTarget,
    ReleaseTemporaryTarget,
    SetTarget,
    Clear,
    SetViewProjection,
    SetGlobalVector,
    SetGlobalColor,
    SetGlobalMatrix,
    Copy,
    DrawObjects,
}

/// <summary>One recorded render command; only the members of its kind are set.</summary>
public sealed record RenderCommand(RenderCommandKind Kind)
{
    public string Name { get; init; } = string.Empty;
    public int Property { get; init; }
    public RenderTargetId Target { get; init; }
    public RenderTargetId Source { get; init; }
    public TargetDescription Description { get; init; }
    public FilterMode Filter { get; init; }
    public ClearFlags Clear { get; init; }
    public Color ClearColor { get; init; }
    /// <summary>
    /// Holds the value for both SetGlobalVector and SetGlobalColor, which the device handles alike.
    /// </summary>
    public Vector4 Vector { get; init; }
    /// <summary>
    /// Doubles as the value of SetGlobalMatrix, so its meaning depends on Kind.
    /// </summary>
    public Matrix4x4 View { get; init; }
    public Matrix4x4 Projection { get; init; }
    public ShaderMaterial? Material { get; init; }
    public int Pass { get; init; }
    public DrawSorting Sorting { get; init; }
    public DrawFilter Filtering { get; init; }

    /// <summary>Objects a draw took, in drawing order (filled when it runs).</summary>
    public IReadOnlyList<RenderObject> Drawn { get; init; } = [];

    /// <summary>
    /// Gives one journal line per command; a Copy through pass 1 of a material named Blur ends in
    /// "via Blur#1". SetViewProjection falls to the last arm and prints its kind alone.
    /// </summary>
    public override string ToString() => Kind switch
    {
        RenderCommandKind.BeginScope or RenderCommandKind.EndScope => $"{Kind} {Name}",
        RenderCommandKind.GetTemporaryTarget => $"{Kind} {Target} {Description.Width}x{Description.Height} {Description.Format} {Filter}",
        RenderCommandKind.ReleaseTemporaryTarget or RenderCommandKind.SetTarget => $"{Kind} {Target}",
        RenderCommandKind.Clear => $"{Kind} {Clear} {ClearColor}",
        RenderCommandKind.SetGlobalVector or RenderCommandKind.SetGlobalColor => $"{Kind} {Name} {Vector}",
        RenderCommandKind.SetGlobalMatrix => $"{Kind} {Name}",
        RenderCommandKind.Copy => $"{Kind} {Source} -> {Target}" + (Material == null ? string.Empty : $" via {Material.Name}#{Pass}"),
        RenderCommandKind.DrawObjects => $"{Kind} {Sorting.Tag} {Drawn.Count}",
        _ => Kind.ToString(),
    };
}

/// <summary>Render commands recorded by a pass and run in order when the context runs the list.</summary>
public sealed class CommandList
{
    private readonly List<RenderCommand> commands = new();

    public CommandList(string name = "") => Name = name;

    public string Name { get; set; }

    /// <summary>
    /// A live view of the list, not a copy: recording into it while the device is walking it makes
    /// the enumeration throw.
    /// </summary>
    public IReadOnlyList<RenderCommand> Commands => commands;

    public void Clear() => commands.Clear();

    public void BeginScope(string name) => commands.Add(new(RenderCommandKind.BeginScope) { Name = name });

    public void EndScope(string name) => commands.Add(new(RenderCommandKind.EndScope) { Name = name });

    /// <summary>A target kept under its name until released; shaders read it as a global texture of that name.</summary>
    public void GetTemporaryTarget(RenderTargetId id, TargetDescription description, FilterMode filter = FilterMode.Point) =>
        commands.Add(new(RenderCommandKind.GetTemporaryTarget) { Target = id, Description = description, Filter = filter });

    public void ReleaseTemporaryTarget(RenderTargetId id) => commands.Add(new(RenderCommandKind.ReleaseTemporaryTarget) { Target = id });

    public void SetTarget(RenderTargetId id) => commands.Add(new(RenderCommandKind.SetTarget) { Target = id });

    public void ClearTarget(ClearFlags flags, Color color) => commands.Add(new(RenderCommandKind.Clear) { Clear = flags, ClearColor = color });

    public void SetViewProjection(Matrix4x4 view, Matrix4x4 projection) =>
        commands.Add(new(RenderCommandKind.SetViewProjection) { View = view, Projection = projection });

    /// <summary>
    /// The name is looked up while recording so that the journal reads well; the device sets the
    /// global by its property number.
    /// </summary>
    public void SetGlobalVector(int property, Vector4 value) =>
        commands.Add(new(RenderCommandKind.SetGlobalVector) { Property = property, Name = ShaderGlobals.PropertyName(property), Vector = value });

    public void SetGlobalColor(int property, Vector4 value) =>
        commands.Add(new(RenderCommandKind.SetGlobalColor) { Property = property, Name = ShaderGlobals.PropertyName(property), Vector = value });

    public void SetGlobalMatrix(int property, Matrix4x4 value) =>
        commands.Add(new(RenderCommandKind.SetGlobalMatrix) { Property = property, Name = ShaderGlobals.PropertyName(property), View = value });

    /// <summary>Draws the source into the target, through the material's pass when one is given.</summary>
    public void Copy(RenderTargetId source, RenderTargetId target, ShaderMaterial? material = null, int pass = 0) =>
        commands.Add(new(RenderCommandKind.Copy) { Source = source, Target = target, Material = material, Pass = pass });
}

/// <summary>Reuses command lists; a list comes back empty.</summary>
public static class CommandListPool
{
    /// <summary>
    /// One stack per thread, so no lock is needed. A field initializer would run for one thread
    /// only, hence the lazy creation at each use.
    /// </summary>
    [ThreadStatic] private static Stack<CommandList>? free;

    public static CommandList Get(string name = "")
    {
        // The null check runs first, so the stack exists by the time Pop is reached.
        var list = (free ??= new()).Count > 0 ? free.Pop() : new CommandList();
        // Set in both cases, because a reused list still carries the name of its last user.
        list.Name = name;
        return list;
    }

    public static void Release(CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        // Emptied before it goes back, which is what lets Get hand it out as is. The caller must
        // not touch the list after this, as the next Get on this thread may return it.
        list.Clear();
        (free ??= new()).Push(list);
    }
}
