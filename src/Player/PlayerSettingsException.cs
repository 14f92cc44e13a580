namespace Player;

/// <summary>A setting or settings file the run cannot go on with; the message is one line naming it.</summary>
internal sealed class PlayerSettingsException(string message) : Exception(message);
