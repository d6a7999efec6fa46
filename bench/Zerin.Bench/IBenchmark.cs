namespace Zerin.Bench;

/// <summary>One benchmark mode: prints `figure-name value unit` lines on standard output.</summary>
public interface IBenchmark
{
    /// <summary>The command-line name of the mode.</summary>
    string Name { get; }

    /// <summary>Runs the benchmark; returns the exit code.</summary>
    int Run(string[] args);
}
