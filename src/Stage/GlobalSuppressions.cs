// Findings kept on purpose, each with its reason. The generated ones (the public API's own shape) are in
// ApiShapeSuppressions.cs.
using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Security", "CA5351", Scope = "type", Target = "~T:Stage.PackageInstaller", Justification = "The install journal records the package's MD5, the digest the package peer and the update list compare; it proves nothing.")]
[assembly: SuppressMessage("Naming", "CA1720", Scope = "type", Target = "~T:Stage.LoadSceneMode", Justification = "Single and Additive are the engine's scene-load modes the client code is written against.")]
[assembly: SuppressMessage("Naming", "CA1720", Scope = "type", Target = "~T:Stage.SettingKey", Justification = "Integer and Long name the kinds of value a settings file holds, as Text and Flag do.")]
[assembly: SuppressMessage("Naming", "CA1711", Scope = "type", Target = "~T:Stage.MainThreadQueue`1", Justification = "It is the queue of work handed to the main thread.")]
[assembly: SuppressMessage("Naming", "CA1711", Scope = "type", Target = "~T:Stage.ClearFlags", Justification = "The engine's camera clear flags, a [Flags] enum by that name.")]
[assembly: SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:Stage.NativeSdk", Justification = "The journal file is closed when its host quits (host.Quitting), the one owner that outlives the stand-in.")]
[assembly: SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:Stage.NativeWebView", Justification = "The load's token source is disposed when the load is cancelled or replaced and when the view is destroyed (CancelLoad).")]
