namespace Curbside.Tests.Game;

/// <summary>The scripted player could not go on: something a person playing would have got done never happened.</summary>
internal sealed class ScriptedPlayerException(string message) : Exception(message);
