// The Player runs on Linux desktops; its tests use POSIX signals and file modes.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
