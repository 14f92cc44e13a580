// Findings kept on purpose, each with its reason.
using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Globalization", "CA2101", Scope = "member", Target = "~M:Player.PersistentFolderLock.open(System.String,System.Int32)~System.Int32", Justification = "The path is marshalled as UTF-8 (LPUTF8Str), what libc takes; the rule knows only ANSI and UTF-16.")]
