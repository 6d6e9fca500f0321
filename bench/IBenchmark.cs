namespace Bench;

/// <summary>A benchmark run by name: <c>dotnet run -c Release --project bench -- NAME</c>. It prints
/// <c>name: value unit</c> lines through <paramref name="report"/>, the headline figure last.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run(Action<string, double, string> report);
}
