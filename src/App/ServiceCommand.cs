using System.Reflection;

namespace Quorve.App;

/// <summary>
/// How to start the local room service as a process of its own: a program, its arguments before
/// <c>--serve &lt;url&gt;</c>, and environment variables to set for it beside those it inherits.
/// </summary>
internal sealed record ServiceCommand(string FileName, IReadOnlyList<string> Arguments, IReadOnlyDictionary<string, string> Environment)
{
    /// <summary>The option that makes the program a service process instead of a window.</summary>
    public const string ServeOption = "--serve";

    /// <summary>
    /// This very program: the apphost alone, or the dotnet host with the app's assembly when the app was
    /// started as <c>dotnet Quorve.dll</c>.
    /// </summary>
    public static ServiceCommand ThisProgram()
    {
        string host = System.Environment.ProcessPath ?? throw new InvalidOperationException("the path of this program is unknown");
        bool dotnetHost = Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        string assembly = Assembly.GetEntryAssembly()?.Location is { Length: > 0 } location ? location : Path.Combine(AppContext.BaseDirectory, "Quorve.dll");
        return new ServiceCommand(host, dotnetHost ? [assembly] : [], new Dictionary<string, string>());
    }
}
