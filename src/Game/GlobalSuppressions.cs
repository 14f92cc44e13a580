// Findings kept on purpose, each with its reason.
using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Naming", "CA1711", Scope = "type", Target = "~T:QV.Launch.LabelCollection", Justification = "It is the collection of the screen's labels, looked up by key.")]
