namespace Quillmark.Relay.Hosting;

/// <summary>Settings that cannot run, told in one line that names the setting; the program exits with code 2.</summary>
public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner);
