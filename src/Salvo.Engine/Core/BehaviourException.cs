namespace Salvo.Engine;

/// <summary>A behaviour's handler threw (tests run with <see cref="RuntimeOptions.ThrowOnError"/>).</summary>
public sealed class BehaviourException(string message, Exception inner) : Exception(message, inner);
