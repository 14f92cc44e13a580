/*
 * Keeps render targets by name and plays commands against them on the CPU. SceneRenderer calls
 * BeginCamera first, which creates the camera images and resets the current target and matrices;
 * Run and DrawObjects then work on that shared state, so the order of calls decides where pixels
 * land. Run handles recorded commands, while DrawObjects selects, sorts and fills scene objects
 * and journals its own command. Pixel work looks targets up through Require, which throws when a
 * name has no image.
 */
using System.Numerics;

namespace Stage;

/// <summary>
/// Runs render commands on the CPU: targets are images in memory, copies run their shader pass per
/// pixel, draws fill the objects' rectangles. Every command it runs is kept in <see cref="Journal"/>, so
/// headless tests read both what was asked and what was drawn.
/// </summary>
public sealed class RenderDevice
{
    private readonly Dictionary<string, RenderTexture> targets = new(StringComparer.Ordinal);
    /// <summary>
    /// Names from targets that were asked for as temporaries. Membership decides what shaders can
    /// read by name and what a release may remove.
    /// </summary>
    private readonly HashSet<string> temporaries = new(StringComparer.Ordinal);
    private readonly List<RenderCommand> journal = new();
    private readonly ShaderInputs inputs;

    public RenderDevice(FrameHost host)
    {
        Host = host;
        // The lookup runs when a texture is asked for, so a temporary resolves between its get and
        // its release, and the camera images give null here.
        Globals = new ShaderGlobals(name => temporaries.Contains(name) ? targets.GetValueOrDefault(name) : null);
        inputs = new ShaderInputs(Globals);
    }

    public FrameHost Host { get; }

    /// <summary>The device's depth runs from 1 (near) to 0 (far); off for this GL-style device unless set.</summary>
    public bool UsesReversedDepth { get; set; }

    /// <summary>Off: commands are journalled but no pixel is touched (fast headless runs).</summary>
    public bool DrawPixels { get; set; } = true;

    public ShaderGlobals Globals { get; }

    /// <summary>The commands run since the journal was last cleared, in order.</summary>
    public IReadOnlyList<RenderCommand> Journal => journal;

    /// <summary>Times a context submitted its work.</summary>
    public int Submits { get; private set; }

    public RenderTargetId CurrentTarget { get; private set; } = RenderTargetId.CameraColor;

    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;

    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;

    public IReadOnlyCollection<string> TemporaryTargets => temporaries;

    public void ClearJournal()
    {
        journal.Clear();
        Submits = 0;
    }

    /// <summary>
    /// Gives null for an unknown target, where Require throws.
    /// </summary>
    public RenderTexture? Target(RenderTargetId id) => targets.GetValueOrDefault(id.Name);

    /// <summary>
    /// Counts only; the commands have already run by the time a context submits.
    /// </summary>
    internal void Submit() => Submits++;

    internal void BeginCamera(CameraFrame frame)
    {
        Ensure(RenderTargetId.CameraColor.Name, frame.CameraDescription, FilterMode.Bilinear).Fill(frame.Camera.Background);
        // Only sized here; its picture arrives with the copy that ends SceneRenderer.Render.
        Ensure(RenderTargetId.CameraTarget.Name, frame.CameraDescription, FilterMode.Bilinear);
        CurrentTarget = RenderTargetId.CameraColor;
        View = frame.Camera.View;
        Projection = frame.Camera.Projection;
    }

    public void Run(CommandList list)
    {
        foreach (var command in list.Commands) Run(command);
    }

    private void Run(RenderCommand command)
    {
        // Journalled before it runs, so a command that throws is still on record. Kinds without a
        // case below are journalled and nothing more.
        journal.Add(command);
        switch (command.Kind)
        {
            case RenderCommandKind.GetTemporaryTarget:
                Ensure(command.Target.Name, command.Description, command.Filter);
                temporaries.Add(command.Target.Name);
                break;
            case RenderCommandKind.ReleaseTemporaryTarget:
                // Releasing a name that is not a temporary does nothing, which keeps the camera
                // images from being dropped this way.
                if (temporaries.Remove(command.Target.Name)) targets.Remove(command.Target.Name);
                break;
            case RenderCommandKind.SetTarget:
                // Existence is not checked here; a missing target shows up at the first pixel work
                // on it.
                CurrentTarget = command.Target;
                break;
            case RenderCommandKind.Clear:
                // Other clear flags touch no pixels, since targets here hold colour alone.
                if (DrawPixels && command.Clear.HasFlag(ClearFlags.Color)) Require(CurrentTarget).Fill(ToVector(command.ClearColor));
                break;
            case RenderCommandKind.SetViewProjection:
                View = command.View;
                Projection = command.Projection;
                break;
            case RenderCommandKind.SetGlobalVector:
            case RenderCommandKind.SetGlobalColor:
                Globals.SetVector(command.Property, command.Vector);
                break;
            case RenderCommandKind.SetGlobalMatrix:
                Globals.SetMatrix(command.Property, command.View);
                break;
            case RenderCommandKind.Copy:
                if (DrawPixels) Copy(Require(command.Source), Require(command.Target), command.Material, command.Pass);
                break;
        }
    }

    /// <summary>Draws the visible objects the filter takes whose shaders carry the tag, into the current target.</summary>
    internal RenderCommand DrawObjects(DrawSorting sorting, DrawFilter filter, LayerMask cameraLayers, bool forward)
    {
        var viewProjection = Matrix4x4.Multiply(Projection, View);
        var drawn = new List<(RenderObject Item, float Depth)>();
        foreach (var item in RenderObjectList.Of(Host).Items)
        {
            if (!item.IsActiveAndEnabled || !item.Tags.Contains(sorting.Tag.Name)) continue;
            if (!filter.Queues.Contains(item.Queue) || !filter.Layers.Contains(item.Layer) || !cameraLayers.Contains(item.Layer)) continue;
            // One shared bit is enough: a filter of 0b0110 skips an object with 0b0001 and takes
            // one with 0b0010.
            if ((filter.RenderingLayers & item.RenderingLayers) == 0) continue;
            drawn.Add((item, RenderMatrix.Apply(View, new Vector4(item.Position, 1)).Z));
        }

        // Stable: objects of one queue and depth keep the order they woke in.
        var ordered = sorting.Sorting.HasFlag(SortOrder.CommonOpaque)
            ? drawn.OrderBy(d => d.Item.Queue).ThenByDescending(d => d.Depth)
            : sorting.Sorting.HasFlag(SortOrder.CommonTransparent)
                ? drawn.OrderBy(d => d.Item.Queue).ThenBy(d => d.Depth)
                : drawn.AsEnumerable();
        // The sort runs here. For view depths -2 and -10 in one queue, CommonOpaque puts -2 first
        // and CommonTransparent -10, which is near first and far first when the view looks down
        // -z. With neither flag the waking order stands.
        var list = ordered.Select(d => d.Item).ToList();
        if (DrawPixels)
        {
            var target = Require(CurrentTarget);
            foreach (var item in list) Fill(target, item, viewProjection, forward);
        }

        // Built after the draw because Drawn can be set only at creation. A missing target has
        // thrown by now, so that draw leaves no journal entry.
        var command = new RenderCommand(RenderCommandKind.DrawObjects) { Sorting = sorting, Filtering = filter, Drawn = list, Target = CurrentTarget };
        journal.Add(command);
        return command;
    }

    private void Fill(RenderTexture target, RenderObject item, Matrix4x4 viewProjection, bool forward)
    {
        var half = item.Size / 2;
        // Position is the centre of the rectangle, so half the size leads to its lower corner.
        var origin = item.Position - new Vector3(half, 0);
        var across = new Vector3(item.Size.X, 0, 0);
        var up = new Vector3(0, item.Size.Y, 0);
        // Maps -1..1 to pixels with y flipped, as row 0 is the top: on a 200 by 100 target, (0, 1)
        // becomes (100, 0). A zero W skips the division.
        Vector2 Screen(Vector3 p)
        {
            var clip = RenderMatrix.Apply(viewProjection, new Vector4(p, 1));
            var ndc = clip.W != 0 ? clip / clip.W : clip;
            return new Vector2((ndc.X * 0.5f + 0.5f) * target.Width, (0.5f - ndc.Y * 0.5f) * target.Height);
        }

        var a = Screen(origin);
        var b = Screen(origin + across + up);
        // The flip usually puts b above a, so the corners are put in order before the range is
        // taken.
        float minX = MathF.Min(a.X, b.X), maxX = MathF.Max(a.X, b.X), minY = MathF.Min(a.Y, b.Y), maxY = MathF.Max(a.Y, b.Y);
        // Takes pixels whose centres lie inside: edges 2.3 and 5.6 give 2 to 5, with centres 2.5
        // to 5.5. An object wholly off the image gets an empty range.
        int x0 = Math.Max(0, (int)MathF.Ceiling(minX - 0.5f)), x1 = Math.Min(target.Width - 1, (int)MathF.Floor(maxX - 0.5f));
        int y0 = Math.Max(0, (int)MathF.Ceiling(minY - 0.5f)), y1 = Math.Min(target.Height - 1, (int)MathF.Floor(maxY - 0.5f));
        for (int y = y0; y <= y1; y++)
        {
            // Measured from the unclipped corners, so a half-hidden object keeps its right
            // coordinates. With a.Y 80 and b.Y 20, row 49 gives about 0.51.
            float v = (y + 0.5f - a.Y) / (b.Y - a.Y);
            for (int x = x0; x <= x1; x++)
            {
                float u = (x + 0.5f - a.X) / (b.X - a.X);
                Vector4 color = item.MaskColor;
                if (forward)
                {
                    var world = origin + across * u + up * v;
                    color = item.Surface?.Invoke(Globals, world, item.Color) ?? item.Color;
                }

                float alpha = Math.Clamp(color.W, 0f, 1f);
                var under = target[x, y];
                // The forward draw blends: 0.2 under a colour of 1 at alpha 0.25 gives 0.4, and
                // coverage keeps the larger alpha. Mask draws overwrite the pixel, alpha included.
                target[x, y] = forward ? new Vector4(Vector3.Lerp(new Vector3(under.X, under.Y, under.Z), new Vector3(color.X, color.Y, color.Z), alpha), MathF.Max(under.W, alpha)) : color;
            }
        }
    }

    private void Copy(RenderTexture source, RenderTexture target, ShaderMaterial? material, int pass)
    {
        // Without a material, or with a pass number past its last one, the copy is a plain sample
        // of the source.
        var shader = material != null && pass < material.Passes.Count ? material.Passes[pass] : null;
        // Reading and writing one image: the copy works from a snapshot of the source.
        var from = ReferenceEquals(source, target) ? Snapshot(source) : source;
        // All rows share this one inputs object, so it is set before the loop starts, and copies
        // must not overlap.
        inputs.Source = from;
        int width = target.Width, height = target.Height;
        // Rows run on several threads and each writes its own pixels, so a shader must not depend
        // on the order of rows.
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                // Samples at pixel centres: at width 4 the first u is 0.125. Being relative, it
                // also scales a source of another size.
                var uv = new Vector2((x + 0.5f) / width, (y + 0.5f) / height);
                target[x, y] = shader != null ? shader(inputs, uv) : from.Sample(uv);
            }
        });
        inputs.Source = null;
    }

    private static RenderTexture Snapshot(RenderTexture source)
    {
        var copy = new RenderTexture(source.Name, source.Description, source.Filter);
        source.Pixels.CopyTo(copy.Pixels);
        return copy;
    }

    /// <summary>
    /// An existing image is reshaped rather than replaced, so references to it stay valid when a
    /// name is asked for again.
    /// </summary>
    private RenderTexture Ensure(string name, TargetDescription description, FilterMode filter)
    {
        if (targets.TryGetValue(name, out var texture))
        {
            texture.Reshape(description, filter);
            return texture;
        }

        texture = new RenderTexture(name, description, filter);
        targets[name] = texture;
        return texture;
    }

    private RenderTexture Require(RenderTargetId id) =>
        targets.GetValueOrDefault(id.Name) ?? throw new InvalidOperationException($"render target {id} does not exist");

    internal static Vector4 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
