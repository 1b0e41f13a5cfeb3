namespace Veridan.Engine.Host;

/// <summary>The app's own definition is broken (a scene it needs is missing): the host reports it and does not start.</summary>
public sealed class StartupException(string message) : Exception(message);
