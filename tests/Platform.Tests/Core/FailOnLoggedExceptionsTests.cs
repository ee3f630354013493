/*
 * Tests the attribute that turns logged exceptions into test failures. Guarded plays the part of
 * the test runner: it calls Before, runs a body and returns what After threw. The body is usually
 * RunFaulty, which steps a small engine whose Faulty component throws at a chosen point; the
 * engine logs the exception, and the collector installed by Before passes it to After. Plain and
 * AllowedClass only supply methods with and without the opt-out.
 */
using System.Collections;
using System.Reflection;

namespace Prospector.Platform.Tests.Core;

/// <summary>
/// The switch that fails a test when an exception is logged. Each case runs the switch's before/after pair in a
/// flow of its own (a task), so the switch that guards this test itself is not disturbed.
/// </summary>
public sealed class FailOnLoggedExceptionsTests
{
    public enum Fault
    {
        None,
        UpdateStep,
        StartStep,
        Routine,
    }

    [Fact]
    public void The_switch_guards_the_tests_of_this_assembly()
    {
        Assert.NotNull(LoggedExceptions.Current);
    }

    [Theory]
    [InlineData(Fault.None, null)]
    [InlineData(Fault.UpdateStep, "Faulty.OnUpdate failed on \"faulty\"")]
    [InlineData(Fault.StartStep, "Faulty.OnStart failed on \"faulty\"")]
    [InlineData(Fault.Routine, "A routine of Faulty on \"faulty\" failed")]
    public async Task A_test_fails_with_the_logged_context_exactly_when_a_step_threw(Fault fault, string? context)
    {
        Exception? failure = await Task.Run(() => Guarded(nameof(Plain.Test), typeof(Plain), () => RunFaulty(fault)));

        if (context == null)
        {
            Assert.Null(failure);
        }
        else
        {
            var logged = Assert.IsType<LoggedExceptionException>(failure);
            // The exception's message is the name of the fault, so the text links the failure to
            // the step that threw.
            Assert.Contains(context + ": System.InvalidOperationException: " + fault, logged.Message);
        }
    }

    [Theory]
    [InlineData(typeof(Plain), nameof(Plain.Allowed))]
    [InlineData(typeof(AllowedClass), nameof(AllowedClass.Test))]
    public async Task The_opt_out_on_the_method_or_its_class_lets_a_deliberate_throw_pass(Type type, string method)
    {
        Exception? failure = await Task.Run(() => Guarded(method, type, () =>
        {
            // With the opt-out no collector is installed at all, so the throw below has nowhere to
            // be recorded.
            Assert.Null(LoggedExceptions.Current);
            RunFaulty(Fault.UpdateStep);
        }));

        Assert.Null(failure);
    }

    [Fact]
    public async Task Tests_running_side_by_side_see_only_their_own_engines_exceptions()
    {
        // The first barrier holds both flows until each has its collector; the second keeps the
        // clean one open until the fault is logged. Without them, one flow could finish before the
        // other began and the test would prove nothing.
        using var bothInstalled = new Barrier(2);
        using var faultLogged = new Barrier(2);
        Task<Exception?> faulty = Task.Run(() => Guarded(nameof(Plain.Test), typeof(Plain), () =>
        {
            bothInstalled.SignalAndWait();
            RunFaulty(Fault.UpdateStep);
            faultLogged.SignalAndWait();
        }));
        Task<Exception?> clean = Task.Run(() => Guarded(nameof(Plain.Test), typeof(Plain), () =>
        {
            bothInstalled.SignalAndWait();
            faultLogged.SignalAndWait();
            RunFaulty(Fault.None);
        }));

        Assert.IsType<LoggedExceptionException>(await faulty);
        Assert.Null(await clean);
    }

    [Fact]
    public void A_line_logged_after_the_test_has_closed_its_collector_is_dropped()
    {
        var collector = new LoggedExceptions();
        collector.Observe(new InvalidOperationException("during"), "first");
        // Close hands over the lines collected so far. A late line must not be added, as the test
        // it belongs to has already been judged.
        Assert.Single(collector.Close());

        collector.Observe(new InvalidOperationException("late"), "second");

        Assert.Single(collector.Lines);
    }

    /// <summary>Runs <paramref name="body"/> between the switch's before and after steps; the exception the after step threw, if any.</summary>
    private static Exception? Guarded(string methodName, Type type, Action body)
    {
        // Lookup by name finds public methods only and throws if the name is overloaded, so the
        // sample methods must stay public and single.
        MethodInfo method = type.GetMethod(methodName)!;
        var guard = new FailOnLoggedExceptionsAttribute();
        guard.Before(method);
        body();
        // Only After is wrapped, so an exception from Before or the body escapes and is not
        // mistaken for the switch's verdict.
        return Record.Exception(() => guard.After(method));
    }

    private static void RunFaulty(Fault fault)
    {
        using var engine = new Engine(new ManualClock(), new CapturingLogSink());
        using (engine.Enter())
        {
            // The fault is set after the component is added but before the first step, in time for
            // OnStart to read it.
            new SceneObject(engine, "faulty").AddComponent<Faulty>().Fault = fault;
        }

        engine.Step(1f / 60f);
        // The routine yields once before it throws, so a second step makes sure that it is
        // resumed.
        engine.Step(1f / 60f);
    }

    private sealed class Faulty : Component
    {
        public Fault Fault { get; set; }

        protected internal override void OnStart()
        {
            if (Fault == Fault.StartStep)
                throw new InvalidOperationException(Fault.ToString());
            if (Fault == Fault.Routine)
                StartRoutine(Throwing());
        }

        protected internal override void OnUpdate()
        {
            if (Fault == Fault.UpdateStep)
                throw new InvalidOperationException(Fault.ToString());
        }

        private IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException(Fault.ToString());
        }
    }

    public sealed class Plain
    {
        /// <summary>
        /// Never run as a test: only its method information is used, to tell the switch which
        /// attributes apply.
        /// </summary>
        public void Test()
        {
        }

        [AllowLoggedExceptions]
        public void Allowed()
        {
        }
    }

    /// <summary>
    /// Carries the opt-out on the class alone, so the switch has to look beyond the method's own
    /// attributes.
    /// </summary>
    [AllowLoggedExceptions]
    public sealed class AllowedClass
    {
        public void Test()
        {
        }
    }
}
