using System.Collections.Concurrent;
using System.Numerics;

namespace Stage;

/// <summary>What a copy's shader pass gets: the source image and the global shader values.</summary>
public sealed class ShaderInputs
{
    internal ShaderInputs(ShaderGlobals globals) => Globals = globals;

    public ShaderGlobals Globals { get; }

    public RenderTexture? Source { get; internal set; }

    public Vector4 Sample(Vector2 uv) => Source?.Sample(uv) ?? Vector4.Zero;
}

/// <summary>One pass of a copy shader: the colour of the target at <paramref name="uv"/> (0..1, top left origin).</summary>
public delegate Vector4 CopyShader(ShaderInputs inputs, Vector2 uv);

/// <summary>How an object's pixel is shaded in the camera's own draw: its colour at a world position.</summary>
public delegate Vector4 SurfaceShader(ShaderGlobals globals, Vector3 worldPosition, Vector4 color);

/// <summary>A material: a named shader with one or more copy passes.</summary>
public sealed class ShaderMaterial
{
    public ShaderMaterial(string name, params CopyShader[] passes)
    {
        Name = name;
        Passes = passes;
    }

    public string Name { get; }

    public IReadOnlyList<CopyShader> Passes { get; }

    public override string ToString() => Name;
}

/// <summary>
/// The global shader values of one device: vectors, colours and matrices by property id, and the
/// temporary targets readable by name as textures.
/// </summary>
public sealed class ShaderGlobals
{
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> Names = new();
    private static int nextId;

    private readonly Dictionary<int, Vector4> vectors = new();
    private readonly Dictionary<int, Matrix4x4> matrices = new();
    private readonly Func<string, RenderTexture?> textures;

    internal ShaderGlobals(Func<string, RenderTexture?> textures) => this.textures = textures;

    /// <summary>The id of a shader property name, the same for the whole process.</summary>
    public static int PropertyId(string name) => Ids.GetOrAdd(name, n =>
    {
        int id = Interlocked.Increment(ref nextId);
        Names[id] = n;
        return id;
    });

    public static string PropertyName(int id) => Names.GetValueOrDefault(id, "#" + id);

    public bool TryGetVector(int property, out Vector4 value) => vectors.TryGetValue(property, out value);

    public bool TryGetMatrix(int property, out Matrix4x4 value) => matrices.TryGetValue(property, out value);

    public Vector4 GetVector(string name) => vectors.GetValueOrDefault(PropertyId(name));

    public Matrix4x4 GetMatrix(string name) => matrices.GetValueOrDefault(PropertyId(name), Matrix4x4.Identity);

    public bool Has(string name) => vectors.ContainsKey(PropertyId(name)) || matrices.ContainsKey(PropertyId(name));

    /// <summary>A temporary target alive under that name, read as a texture.</summary>
    public RenderTexture? Texture(string name) => textures(name);

    internal void SetVector(int property, Vector4 value) => vectors[property] = value;

    internal void SetMatrix(int property, Matrix4x4 value) => matrices[property] = value;
}
