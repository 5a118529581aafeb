namespace Engine.Hosting;

/// <summary>An error was logged in a headless run that the caller had not declared it expects.</summary>
public sealed class LoggedErrorException(string message) : Exception(message);
