// Findings kept on purpose, each with its reason. The generated ones (the public API's own shape) are in
// ApiShapeSuppressions.cs.
using System.Diagnostics.CodeAnalysis;

// The errors these raise are of the base error type, as their callers are told; a caller may catch exactly that.
[assembly: SuppressMessage("Usage", "CA2201", Scope = "type", Target = "~T:QV.Config.CfgCollectionBase`1", Justification = "Its argument errors are of the base error type, as documented to its callers.")]
[assembly: SuppressMessage("Usage", "CA2201", Scope = "type", Target = "~T:QV.Config.DataTableManager", Justification = "Every load error is of the base error type, as documented to its callers.")]
[assembly: SuppressMessage("Usage", "CA2201", Scope = "type", Target = "~T:QV.Foundations.FileSystem.AndroidFileSystemStream", Justification = "Its errors are plain errors of the base error type with the documented messages.")]
[assembly: SuppressMessage("Usage", "CA2201", Scope = "type", Target = "~T:QV.NativeCore.QVGameFileUtils", Justification = "Raises the packaged-file stream's own error (base error type, same message) for an empty path.")]

// Digests and ciphers the peers and the stored files use; none of them guards a secret.
[assembly: SuppressMessage("Security", "CA5351", Scope = "type", Target = "~T:QVFramework.QVUtility", Justification = "MD5Hash and MD5Tick are the digests the analytics and login peers check (their wire form); they authenticate nothing here.")]
[assembly: SuppressMessage("Security", "CA5351", Scope = "type", Target = "~T:QVFramework.Download.ApkResourceUpdater", Justification = "The update list gives a package's MD5; the file is compared with it to see that it is whole.")]
[assembly: SuppressMessage("Security", "CA5351", Scope = "type", Target = "~T:QV.HttpsDns.DnsCacheData", Justification = "DES-CBC is the DNS cache file's format; it keeps the addresses from casual reading, no more.")]

// Disposable fields whose owner releases them through its own life cycle, or that must outlive it.
[assembly: SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:QV.Log.Strategy", Justification = "The slim lock is shared with the report threads for the process's life; it holds no handle unless a wait needs one, and disposing it would race them.")]
[assembly: SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:QV.Log.ULogClient.StatisticData", Justification = "The slim lock is shared with the report threads for the client's life; it holds no handle unless a wait needs one, and disposing it would race them.")]
[assembly: SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:QVFramework.Download.DownloadManager.PendingCall`1", Justification = "The wait is disposed when the caller takes the result (Result).")]
[assembly: SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:QVFramework.Download.HttpTransfer", Justification = "The agent may still cancel the transfer after its body has ended; the token source and the slim semaphore hold no handle unless waited on.")]
[assembly: SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:QVFramework.Download.NativeDownloadManager", Justification = "Shutdown, the download module's end, disposes the handler and the listener.")]
[assembly: SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:QVFramework.Download.ResourceManager.UpdateListWriter", Justification = "The slim event lives as long as the resource module and is shared with its worker; it holds no handle unless waited on.")]
[assembly: SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:QVFramework.Download.TickWakeup", Justification = "The slim event is shared with the worker it wakes for the module's life; disposing it would race that worker.")]
[assembly: SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:TestSyncThread", Justification = "OnDestroy, the component's end, stops the thread and disposes them.")]
[assembly: SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:QV.UNet.UNetChannelCore", Justification = "Close, the channel's end, disposes the buffers.")]
[assembly: SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:QV.UNet.TCPService.TCPChannel", Justification = "The socket is closed and dropped on every close and reset of the channel.")]
[assembly: SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:QV.UNet.WebSocketChannel", Justification = "The socket is closed and dropped on every close and reset of the channel.")]
[assembly: SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:QV.UNet.TCPService.TCPChannelService", Justification = "The events are shared with the network thread, which may still be waking when Shutdown returns; they hold no handle unless waited on.")]
[assembly: SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:QVFramework.WebView.QVWebViewComponent", Justification = "Destroy, the component's end, disposes the web view.")]

[assembly: SuppressMessage("Naming", "CA1715", Scope = "type", Target = "~T:QV.Foundations.Event.EventDispatcher", Justification = "TriggerEvent<T, U>: the type parameters as the published API names them.")]
[assembly: SuppressMessage("Naming", "CA1715", Scope = "type", Target = "~T:QV.Foundations.Event.EventInternal", Justification = "TriggerEvent<T, U>: the type parameters as the published API names them.")]
[assembly: SuppressMessage("Naming", "CA1711", Scope = "type", Target = "~T:QV.Log.PendingTextQueue", Justification = "It is a queue: texts wait in it in order until the worker turns them into rows.")]
[assembly: SuppressMessage("Design", "CA1069", Scope = "type", Target = "~T:QV.NativeCore.ULoginResult", Justification = "NativeFailed is a second name the SDK gives the code -103.")]
[assembly: SuppressMessage("Usage", "CA1507", Scope = "type", Target = "~T:QV.NativeCore.ProductDefinition", Justification = "The JSON keys are the wire form; they must not follow a rename of the members.")]
[assembly: SuppressMessage("Usage", "CA1507", Scope = "type", Target = "~T:QV.UNet.Utility.UNetUtility.RspVsn", Justification = "The JSON keys are the wire form; they must not follow a rename of the members.")]
