using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Runtime.Loader;

namespace Korvale.Tests.Battle;

/// <summary>
/// A load context with its own copies of the game, the engine, the backend client and these tests, so
/// that a second player's static managers and engine do not meet the first's. Everything else (the
/// runtime, the test framework) is shared.
/// </summary>
internal sealed class SeatContext : AssemblyLoadContext
{
    private static readonly HashSet<string> s_Own =
        ["Korvale", "Korvale.Engine", "Orvo", "Korvale.Testing", "Korvale.Tests", "Korvale.LocalBackend", "LiteNetLib"];

    private readonly string m_Folder = Path.GetDirectoryName(typeof(SeatContext).Assembly.Location)!;

    public SeatContext() : base("second seat", isCollectible: true)
    {
    }

    public Assembly Tests => LoadFromAssemblyName(new AssemblyName(typeof(SeatContext).Assembly.GetName().Name!));

    protected override Assembly? Load(AssemblyName name) =>
        name.Name is { } simple && s_Own.Contains(simple) ? LoadFromAssemblyPath(Path.Combine(m_Folder, simple + ".dll")) : null;
}

/// <summary>A <see cref="MatchSeat"/> reached by name, from whichever load context it was made in.</summary>
internal sealed class Seat : IDisposable
{
    private readonly object m_Seat;
    private readonly Type m_Type;

    public Seat(Assembly tests, params object[] args)
    {
        m_Type = tests.GetType(typeof(MatchSeat).FullName!, throwOnError: true)!;
        m_Seat = Unwrap(() => Activator.CreateInstance(m_Type, args)!);
    }

    public T Get<T>(string property) => (T)Unwrap(() => m_Type.GetProperty(property)!.GetValue(m_Seat)!);

    public object? Call(string method, params object[] args) => Unwrap(() => m_Type.GetMethod(method)!.Invoke(m_Seat, args));

    public void Dispose() => Call(nameof(MatchSeat.Dispose));

    private static T Unwrap<T>(Func<T> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
