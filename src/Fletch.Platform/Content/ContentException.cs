namespace Fletch.Platform;

/// <summary>Content that cannot be loaded; carries every problem found in the file.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentProblem> problems)
        : base(problems.Count == 1 ? problems[0].ToString() : string.Join(Environment.NewLine, problems))
        => Problems = problems;

    public IReadOnlyList<ContentProblem> Problems { get; }
}
