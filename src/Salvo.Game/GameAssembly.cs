namespace Salvo.Game;

/// <summary>Marks the game's assembly, whose behaviour classes scene data names.</summary>
public static class GameAssembly
{
}
