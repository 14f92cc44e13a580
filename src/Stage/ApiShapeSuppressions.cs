// Findings that come from the published API's own shape, type by type: its public fields and the names it gives.
// A type belongs here only when those fields or names are the published API; anything else is fixed.
using System.Diagnostics.CodeAnalysis;

// CA1051: Public fields are this type's published API: callers and serializers use them as fields.
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Stage.WebViewHelper", Justification = "Public fields are this type's published API: callers and serializers use them as fields.")]

// CA1716: The name is the one the published API gives.
[assembly: SuppressMessage("Naming", "CA1716", Scope = "type", Target = "~T:Stage.WebViewHelper", Justification = "The name is the one the published API gives.")]
