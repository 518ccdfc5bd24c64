using BenchmarkDotNet.Running;

namespace Salvo.Bench;

/// <summary>dotnet run -c Release --project bench/Salvo.Bench -- --filter '*Runtime*'</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
