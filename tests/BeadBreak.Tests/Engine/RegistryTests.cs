/*
 * Checks that one game host's current scope, systems, statics and singletons stay apart from
 * another's. Each test builds two headless hosts side by side, so a value leaking through
 * process-wide state would show on the other one. Enter makes a host current until the returned
 * object is disposed, and the scopes nest. The singleton test calls the generic methods by
 * reflection, because its type arguments are picked at run time.
 */
using System.Reflection;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

public class RegistryTests
{
    private sealed class Counter
    {
        public int Value;
    }

    private sealed class CountingSystem : EngineSystem
    {
        /// <summary>
        /// Goes up with each OnAttached call, so a system attached a second time would read 2.
        /// </summary>
        public int Attached;
        protected override void OnAttached() => Attached++;
    }

    [Fact]
    public void MakingAHostDoesNotEnterItAndEnteringNestsAndRestores()
    {
        Assert.Null(GameHost.CurrentOrNull);
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        Assert.Null(GameHost.CurrentOrNull);
        Assert.Throws<InvalidOperationException>(() => GameHost.Current);

        using (a.Host.Enter())
        {
            Assert.Same(a.Host, GameHost.Current);
            // The inner scope is disposed as this statement ends, which must bring back a and not
            // null.
            using (b.Host.Enter()) Assert.Same(b.Host, GameHost.Current);
            Assert.Same(a.Host, GameHost.Current);
        }
        Assert.Null(GameHost.CurrentOrNull);

        // A frame enters its own host and leaves the caller's current host as it was.
        using (a.Host.Enter())
        {
            b.Step();
            Assert.Same(a.Host, GameHost.Current);
        }
    }

    [Fact]
    public void SystemsAndStaticsAreMadeOncePerHost()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        // FindSystem only looks, so this has to come before GetSystem makes the system.
        Assert.Null(a.Host.FindSystem<CountingSystem>());
        var system = a.Host.GetSystem<CountingSystem>();
        Assert.Same(system, a.Host.GetSystem<CountingSystem>());
        Assert.Same(system, a.Host.FindSystem<CountingSystem>());
        Assert.Equal(1, system.Attached);
        Assert.Same(a.Host, system.Host);
        Assert.Null(b.Host.FindSystem<CountingSystem>());

        a.Host.Statics<Counter>().Value = 7;
        Assert.Equal(7, a.Host.Statics<Counter>().Value);
        // Host b gets a Counter of its own, whose Value is still the int default of 0.
        Assert.Equal(0, b.Host.Statics<Counter>().Value);
    }

    /// <summary>
    /// Looked up by name alone, which throws if GameHost gets a second public method of that name.
    /// MakeGenericMethod then closes it over each type.
    /// </summary>
    private static readonly MethodInfo SetSingletonMethod = typeof(GameHost).GetMethod(nameof(GameHost.SetSingleton))!;
    private static readonly MethodInfo GetSingletonMethod = typeof(GameHost).GetMethod(nameof(GameHost.GetSingleton))!;

    [Fact]
    public void ManyTypesKeepTheirOwnSingleInstanceInEachHostAndClearing()
    {
        // More types than a registry holds at first, so the slots grow while other hosts keep the smaller ones.
        var types = typeof(object).Assembly.GetExportedTypes()
            .Where(t => t.IsValueType && !t.IsGenericType && !t.IsByRefLike && !t.IsPointer && t != typeof(void) && !t.IsAbstract)
            .Take(80)
            .Select(t => typeof(List<>).MakeGenericType(t))
            .ToArray();
        // Take gives fewer items without complaint when fewer match, so the count is checked
        // before the test relies on it.
        Assert.Equal(80, types.Length);
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        var values = new object[types.Length];
        for (int i = 0; i < types.Length; i++)
        {
            values[i] = Activator.CreateInstance(types[i])!;
            SetSingletonMethod.MakeGenericMethod(types[i]).Invoke(a.Host, [values[i]]);
        }
        for (int i = 0; i < types.Length; i++)
        {
            Assert.Same(values[i], GetSingletonMethod.MakeGenericMethod(types[i]).Invoke(a.Host, null));
            Assert.Null(GetSingletonMethod.MakeGenericMethod(types[i]).Invoke(b.Host, null));
        }
        // Setting null empties the slot of type 3 only; its neighbour, type 4, must keep its
        // value.
        SetSingletonMethod.MakeGenericMethod(types[3]).Invoke(a.Host, [null]);
        Assert.Null(GetSingletonMethod.MakeGenericMethod(types[3]).Invoke(a.Host, null));
        Assert.Same(values[4], GetSingletonMethod.MakeGenericMethod(types[4]).Invoke(a.Host, null));
    }
}
