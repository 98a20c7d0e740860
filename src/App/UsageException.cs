namespace PlaySurface.App;

/// <summary>A command-line value that can't be used; the program prints it on one line and exits with 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
