using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Loader;

namespace Stage;

/// <summary>
/// The hot-update code runtime: loads code packages (.NET assemblies) from bytes, finds types and calls
/// static methods by name. The client runs on the JIT, so supplementary metadata images are only recorded,
/// per engine host.
/// </summary>
public static class CodeRuntime
{
    private static int loads;

    /// <summary>The metadata images registered so far, in order.</summary>
    public static IReadOnlyList<byte[]> RegisteredMetadata
    {
        get
        {
            var metadata = Metadata;
            lock (metadata) return metadata.ToArray();
        }
    }

    private static MetadataImages Metadata => Engine.Host.Get<MetadataImages>();

    /// <summary>Registers a metadata image given its first byte and length; returns 0 (success).</summary>
    public static unsafe int RegisterMetadata(IntPtr image, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var copy = length == 0 || image == IntPtr.Zero ? [] : new ReadOnlySpan<byte>((void*)image, length).ToArray();
        var metadata = Metadata;
        lock (metadata) metadata.Add(copy);
        return 0;
    }

    public static unsafe int RegisterMetadata(ReadOnlySpan<byte> image)
    {
        fixed (byte* p = image) return RegisterMetadata((IntPtr)p, image.Length);
    }

    public static void ClearMetadata()
    {
        var metadata = Metadata;
        lock (metadata) metadata.Clear();
    }

    /// <summary>
    /// Loads a code package from bytes. Each load gets a context of its own whose references resolve to
    /// the assemblies the application already has, so the package sees the same client types.
    /// </summary>
    public static Assembly LoadPackage(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var context = new PackageLoadContext("package-" + Interlocked.Increment(ref loads));
        using var stream = new MemoryStream(bytes, writable: false);
        return context.LoadFromStream(stream);
    }

    /// <summary>Every code package loaded in the process.</summary>
    public static IReadOnlyList<Assembly> LoadedPackages => AppDomain.CurrentDomain.GetAssemblies();

    /// <summary>The first loaded package whose simple name is <paramref name="simpleName"/>.</summary>
    public static Assembly? FindLoaded(string simpleName) =>
        LoadedPackages.FirstOrDefault(a => string.Equals(a.GetName().Name, simpleName, StringComparison.Ordinal));

    public static Type? FindType(Assembly package, string fullName) => package.GetType(fullName, throwOnError: false);

    public static MethodInfo? FindPublicMethod(Type type, string name) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance).FirstOrDefault(m => m.Name == name);

    /// <summary>Calls a method as a static method without arguments; an instance method or one that takes arguments fails.</summary>
    public static object? CallStatic(MethodInfo method)
    {
        if (!method.IsStatic) throw new TargetException($"{method.DeclaringType?.FullName}.{method.Name} is not static");
        if (method.GetParameters().Length != 0) throw new TargetParameterCountException($"{method.DeclaringType?.FullName}.{method.Name} takes arguments");
        try
        {
            return method.Invoke(null, null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatch(e.InnerException);
            throw;
        }
    }

    private static void ExceptionDispatch(Exception e) => System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();

    private sealed class PackageLoadContext(string name) : AssemblyLoadContext(name, isCollectible: false)
    {
        protected override Assembly? Load(AssemblyName assemblyName)
        {
            // Shared assemblies (the client, the platform, the base library) come from the application.
            foreach (var a in Default.Assemblies)
                if (AssemblyName.ReferenceMatchesDefinition(assemblyName, a.GetName())) return a;
            return null;
        }

        protected override IntPtr LoadUnmanagedDll(string unmanagedDllName) => NativeLibrary.TryLoad(unmanagedDllName, out var h) ? h : IntPtr.Zero;
    }

    internal sealed class MetadataImages : List<byte[]>
    {
    }
}
