// ExitCode: what the level tools' commands return to the shell.
namespace LevelTools;

public static class ExitCode
{
    public const int OK = 0;
    public const int FAILURE = 1;
    public const int USAGE = 2;
}
