/*
 * Compares the three ways a component can register itself as the single instance of its type:
 * refuse the newcomer, keep the old one quietly, or replace it. Manager picks the way in OnCreate
 * from a static field that Make sets, and gives up its place in OnDestroyed. The tests create
 * managers inside a host, step it so that destruction completes, and then read Manager.Instance.
 * That property answers for the host currently entered, so it has to be read inside Build.
 */
using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Core;

public class SingletonTests
{
    public enum Policy { TryRegister, RegisterIfVacant, Replace }

    /// <summary>A manager whose newcomers are recorded by the policy its object was made with.</summary>
    private sealed class Manager : Component
    {
        /// <summary>
        /// OnCreate takes no arguments, so the policy is passed through this static and must be set
        /// before AddComponent.
        /// </summary>
        public static Policy NextPolicy;
        /// <summary>
        /// Tells whether setup after registration ran. Under TryRegister it depends on the result;
        /// under the other two it runs regardless of who is recorded.
        /// </summary>
        public bool RanExtraStep;

        public static Manager? Instance => Singleton.Get<Manager>();

        protected internal override void OnCreate()
        {
            switch (NextPolicy)
            {
                case Policy.TryRegister:
                    if (Singleton.TryRegister(this)) RanExtraStep = true;
                    break;
                case Policy.RegisterIfVacant:
                    Singleton.RegisterIfVacant(this);
                    RanExtraStep = true;
                    break;
                default:
                    Singleton.Replace(this);
                    RanExtraStep = true;
                    break;
            }
        }

        /// <summary>
        /// Runs for a refused newcomer too, so Release must leave the record alone when another
        /// instance holds it. The TryRegister row shows this: the second manager is destroyed and
        /// the first is still recorded.
        /// </summary>
        protected internal override void OnDestroyed() => Singleton.Release(this);
    }

    private static Manager Make(Policy policy)
    {
        Manager.NextPolicy = policy;
        return new GameObject("Manager").AddComponent<Manager>();
    }

    [Theory]
    // policy, the newcomer is recorded, the newcomer's object survives, a warning is written
    [InlineData(Policy.TryRegister, false, false, true)]
    [InlineData(Policy.RegisterIfVacant, false, true, false)]
    [InlineData(Policy.Replace, true, true, false)]
    public void ASecondInstanceIsRecordedKeptAndReportedAsItsPolicySays(Policy policy, bool newcomerRecorded, bool newcomerSurvives, bool warns)
    {
        using var h = new HeadlessHost();
        var (first, second) = h.Build(() => (Make(policy), Make(policy)));
        // Gives a refused newcomer's object the step it needs to disappear before Exists is read.
        h.Step();
        h.Build(() =>
        {
            Assert.Same(newcomerRecorded ? second : first, Manager.Instance);
            Assert.Equal(newcomerSurvives, second.Exists);
            Assert.True(first.Exists);
            Assert.Equal(newcomerSurvives, second.RanExtraStep);
        });
        Assert.Equal(warns, h.Host.Log.Contains(LogLevel.Warning, Singleton.DuplicateWarning));
    }

    [Theory]
    [InlineData(Policy.TryRegister)]
    [InlineData(Policy.RegisterIfVacant)]
    [InlineData(Policy.Replace)]
    public void DestroyingTheRecordedInstanceClearsItAndTheNextOneTakesItsPlace(Policy policy)
    {
        using var h = new HeadlessHost();
        var first = h.Build(() => Make(policy));
        h.Build(() => first.GameObject.Destroy());
        h.Step();
        Assert.Null(h.Build(() => Manager.Instance));

        var next = h.Build(() => Make(policy));
        Assert.Same(next, h.Build(() => Manager.Instance));
        Assert.True(next.RanExtraStep);
        // Taking over a vacant place is no duplicate, so even TryRegister must stay silent here.
        Assert.False(h.Host.Log.Contains(LogLevel.Warning, Singleton.DuplicateWarning));
    }

    [Fact]
    public void AnInstanceIsSeenOnlyWhileItsOwnHostIsEntered()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        var inA = a.Build(() => Make(Policy.TryRegister));
        var inB = b.Build(() => Make(Policy.TryRegister));

        // No host is entered at this point, so there is nothing to look the instance up in and the
        // result is null.
        Assert.Null(Manager.Instance);
        Assert.Same(inA, a.Build(() => Manager.Instance));
        Assert.Same(inB, b.Build(() => Manager.Instance));
        // A host entered inside another sees its own, and the outer one is back when it leaves.
        a.Build(() =>
        {
            Assert.Same(inB, b.Build(() => Manager.Instance));
            Assert.Same(inA, Manager.Instance);
        });
        Assert.False(a.Host.Log.Contains(LogLevel.Warning, Singleton.DuplicateWarning));
    }
}
