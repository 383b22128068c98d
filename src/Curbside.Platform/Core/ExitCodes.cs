namespace Curbside.Platform;

/// <summary>What the program's exit code means. Each code means one thing, so scripts and CI can tell a bad
/// command line from a broken content file or a run whose progress could not be saved.</summary>
public static class ExitCodes
{
    public const int Success = 0;
    public const int UnexpectedError = 1;
    public const int BadCommandLine = 2;
    public const int NoDisplay = 3;
    public const int BadContent = 4;
    public const int SavesFailed = 5;
}
